#version 330

// Unlit sprites and ribbons. Alpha-blended ones fade into the fog colour with distance; additive ones fade out.
in vec3 worldPosition;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPosition;
uniform int additive;
uniform int fogEnabled;
uniform vec3 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, uv) * tint * colDiffuse;
    if (fogEnabled != 0)
    {
        float d = length(worldPosition - viewPosition);
        float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        f = f * (2.0 - f);
        if (additive != 0) c.rgb *= 1.0 - f;
        else c.rgb = mix(c.rgb, fogColor, f);
    }
    finalColor = c;
}
