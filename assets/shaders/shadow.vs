#version 330

// Shadow casters seen from the sun: only their depth is kept.
in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
