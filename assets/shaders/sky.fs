#version 330

// The sky behind a camera that clears to it: a blend from the horizon colour up to the top colour,
// darkening a little below the horizon. The view direction comes from the pixel's place in the viewport.

uniform mat4 inverseViewProjection;
uniform vec4 viewport;       // x, y, width, height in window pixels (bottom-left origin)
uniform vec3 viewPosition;
uniform vec3 skyTop;
uniform vec3 skyHorizon;

out vec4 finalColor;

void main()
{
    vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
    vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - viewPosition);
    float up = dir.y;
    vec3 color = up >= 0.0
        ? mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.6))
        : mix(skyHorizon, skyHorizon * 0.55, clamp(-up * 3.0, 0.0, 1.0));
    finalColor = vec4(color, 1.0);
}
