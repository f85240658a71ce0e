#version 330

// The sky's quad lies on the far plane in clip space. Each corner carries the ray from the eye through it
// (not normalised: the ray through a point of the screen is then a straight blend of the corners' rays, so
// the pixels need only normalise it).
in vec3 vertexPosition;

uniform mat4 inverseViewProjection;
uniform vec3 viewPosition;

out vec3 ray;

void main()
{
    vec4 far = inverseViewProjection * vec4(vertexPosition.xy, 1.0, 1.0);
    ray = far.xyz - viewPosition * far.w;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
