#version 330

// The sky behind a camera that clears to it: the haze colour at the horizon (the fog's colour, warmed towards
// the sun, so that distant ground melts into it) rising to the top colour, a soft sun, and below the horizon
// the haze staying put so the ground's far edge does not show.

uniform mat4 inverseViewProjection;
uniform vec4 viewport;       // x, y, width, height in window pixels (bottom-left origin)
uniform vec3 viewPosition;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 sunDirection;   // the way the sunlight travels
uniform vec3 sunColor;       // colour times intensity; black when there is no sun

out vec4 finalColor;

void main()
{
    vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
    vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - viewPosition);
    float up = dir.y;

    float towardsSun = max(dot(dir, -sunDirection), 0.0);
    vec3 sunTint = sunColor / max(max(sunColor.r, sunColor.g), max(sunColor.b, 1.0));
    float t2 = towardsSun * towardsSun;
    vec3 horizon = skyHorizon + sunTint * (t2 * t2 * t2) * 0.18;
    vec3 color = up >= 0.0
        ? mix(horizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.55))
        : mix(horizon, horizon * 0.85, clamp(-up * 2.0, 0.0, 1.0));
    // The sun itself and the brightness around it.
    color += sunTint * (pow(towardsSun, 2500.0) * 1.5 + pow(towardsSun, 40.0) * 0.25);
    finalColor = vec4(color, 1.0);
}
