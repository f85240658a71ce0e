#version 330

// Surfaces of the world. What varies smoothly over a face is worked out here, once a vertex, and carried to
// the pixels: the way the face turns to the sun and to the sky (straight interpolation of the normal, so a
// flat face gets the same light everywhere), the vector from the eye (for the fog), the tint with the
// surface colour, and each vertex's place in the sun's shadow map. That place is taken a little off the
// surface, along its normal and more so where the sun grazes it, so that a surface does not shadow itself.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 textureScale;
uniform vec4 colDiffuse;

uniform mat4 worldToShadow;  // world to shadow-map coordinates (0..1, depth 0..1)
uniform vec3 sunDirection;   // the way the sunlight travels
uniform vec2 shadowBias;     // normal offset in metres, depth bias in map depth units
uniform vec3 skyAmbient;     // ambient light on faces turned to the sky (linear)
uniform vec3 groundAmbient;  // ambient light on faces turned to the ground (linear)
uniform vec3 viewPosition;

// Packed four to a slot: a software rasteriser sets up and blends every slot of every triangle.
out vec4 fromEyeFacing;      // the vector from the eye; how squarely the face turns to the sun
out vec4 shadowCoordU;       // the place in the shadow map; the picture's u
out vec4 ambientV;           // the sky-and-ground ambient; the picture's v
out vec4 tint;

void main()
{
    vec3 worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec2 uv = vertexTexCoord * textureScale;
    tint = vertexColor * colDiffuse;
    float facing = dot(worldNormal, -sunDirection);
    fromEyeFacing = vec4(worldPosition - viewPosition, facing);
    ambientV = vec4(mix(groundAmbient, skyAmbient, worldNormal.y * 0.5 + 0.5), uv.y);

    float toSun = clamp(facing, 0.0, 1.0);
    float grazing = sqrt(1.0 - toSun * toSun);
    vec3 offsetPosition = worldPosition + worldNormal * shadowBias.x * (0.5 + grazing);
    vec4 s = worldToShadow * vec4(offsetPosition, 1.0);
    shadowCoordU = vec4(s.xy, s.z - shadowBias.y, uv.x);

    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
