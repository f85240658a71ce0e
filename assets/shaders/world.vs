#version 330

// Surfaces of the world: positions and normals go to world space for the light and fog, and each vertex finds
// its place in the sun's shadow map. The place is taken a little off the surface, along its normal and more so
// where the sun grazes it, so that a surface does not shadow itself.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 textureScale;

uniform mat4 worldToShadow;  // world to shadow-map coordinates (0..1, depth 0..1)
uniform vec3 sunDirection;   // the way the sunlight travels
uniform vec2 shadowBias;     // normal offset in metres, depth bias in map depth units

out vec3 worldPosition;
out vec3 worldNormal;
out vec2 uv;
out vec4 tint;
out vec3 shadowCoord;

void main()
{
    worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    uv = vertexTexCoord * textureScale;
    tint = vertexColor;

    float facing = clamp(dot(worldNormal, -sunDirection), 0.0, 1.0);
    float grazing = sqrt(1.0 - facing * facing);
    vec3 offsetPosition = worldPosition + worldNormal * shadowBias.x * (0.5 + grazing);
    vec4 s = worldToShadow * vec4(offsetPosition, 1.0);
    shadowCoord = vec3(s.xy, s.z - shadowBias.y);

    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
