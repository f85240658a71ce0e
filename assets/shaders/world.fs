#version 330

// Surfaces of the world: the picture times the surface and vertex colours, lit by one sun (with its shadow
// map) and a sky-and-ground ambient, then hazed towards the sky by distance. On a card without its own
// processor every pixel's work here is paid for on the CPU, so whatever is the same for the whole frame comes
// in worked out (sunGlow), and what is smooth over a face comes from the vertices.

in vec4 fromEyeFacing;       // the vector from the eye; how squarely the face turns to the sun
in vec4 shadowCoordU;        // the place in the shadow map; the picture's u
in vec4 ambientV;            // the sky-and-ground ambient; the picture's v
in vec4 tint;

uniform sampler2D texture0;
uniform vec3 emission;
uniform int unlit;

uniform vec3 sunDirection;   // the way the sunlight travels
uniform vec3 sunLight;       // sun colour times intensity in linear light, as the lighting sums it
uniform vec3 sunGlow;        // the haze's warming towards the sun at its strongest
uniform float exposure;

uniform sampler2DShadow shadowMap;
#ifdef MOVING_SHADOWS
// The variant for frames with moving shadow casters: they have a map of their own in the same box.
uniform sampler2DShadow movingShadowMap;
#endif
uniform int shadowsOn;

uniform int fogEnabled;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, 1 / (end - start)

out vec4 finalColor;

// How much of the sun reaches this point: one filtered lookup, which the card answers with a 2 by 2
// comparison, so shadow edges are smooth rather than stepped. (More lookups soften them further but cost
// too much on a software rasteriser.) Shadows fade out towards the map's edge.
float sunVisibility()
{
    vec3 shadowCoord = shadowCoordU.xyz;
    if (shadowsOn == 0) return 1.0;
    vec2 edge = abs(shadowCoord.xy - 0.5) * 2.0;
    float fade = smoothstep(0.82, 0.98, max(edge.x, edge.y));
    if (fade >= 1.0 || shadowCoord.z >= 1.0) return 1.0;
    float lit = texture(shadowMap, shadowCoord);
#ifdef MOVING_SHADOWS
    lit = min(lit, texture(movingShadowMap, shadowCoord));
#endif
    return mix(lit, 1.0, fade);
}

// A soft shoulder: shade and mid tones stay almost as they are, bright sunlit faces roll off towards white
// (reached at 3) instead of bleaching.
vec3 shoulder(vec3 x)
{
    return clamp(x * (1.0 + x / 9.0) / (1.0 + x), 0.0, 1.0);
}

void main()
{
    vec4 base = texture(texture0, vec2(shadowCoordU.w, ambientV.w)) * tint;
    float facing = fromEyeFacing.w;
    vec3 ambient = ambientV.xyz;
    vec3 fromEye = fromEyeFacing.xyz;
    vec3 color = base.rgb;
    if (unlit == 0)
    {
        float sun = facing > 0.0 ? facing * sunVisibility() : 0.0;
        // Light adds up in linear terms; pictures and colours are stored as seen, so they are decoded first
        // and the result is encoded again for the screen (squaring is close enough to the screen's curve).
        vec3 albedo = base.rgb * base.rgb;
        color = sqrt(shoulder(albedo * (ambient + sunLight * sun) * exposure));
    }
    color += emission;
    if (fogEnabled != 0)
    {
        // One inverse square root gives both the distance and the ray's length to divide by.
        float d2 = max(dot(fromEye, fromEye), 1e-8);
        float inverseD = inversesqrt(d2);
        float d = d2 * inverseD;
        float f = clamp((d - fogRange.x) * fogRange.y, 0.0, 1.0);
        f = f * (2.0 - f); // thickens quickly, then eases into the sky
        // The haze colour looking along the ray: the fog colour, warmed towards the sun.
        float t = max(dot(fromEye, -sunDirection), 0.0) * inverseD;
        float t2 = t * t;
        color = mix(color, fogColor + sunGlow * (t2 * t2 * t2), f);
    }
    finalColor = vec4(color, base.a);
}
