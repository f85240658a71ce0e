#version 330

in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform int unlit;

uniform vec3 sunDirection;   // the way the sunlight travels
uniform vec3 sunColor;       // colour times intensity; black when there is no sun
uniform vec3 ambient;
uniform vec3 viewPosition;

uniform int fogEnabled;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, uv) * colDiffuse * tint;
    vec3 color = base.rgb;
    if (unlit == 0)
    {
        vec3 n = normalize(worldNormal);
        float diffuse = max(dot(n, -sunDirection), 0.0);
        // A touch of sky from above and bounce from below keeps faces in shade apart.
        float hemisphere = 0.85 + 0.15 * n.y;
        color = base.rgb * (ambient * hemisphere + sunColor * diffuse);
    }
    color += emission;
    if (fogEnabled != 0)
    {
        float d = length(worldPosition - viewPosition);
        float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(color, base.a);
}
