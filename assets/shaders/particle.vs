#version 330

// Particles and lines: corners are already in world space, facing the camera.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec3 worldPosition;
out vec2 uv;
out vec4 tint;

void main()
{
    worldPosition = vertexPosition;
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
