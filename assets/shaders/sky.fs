#version 330

// The sky behind a camera that clears to it: the haze colour at the horizon (the fog's colour, warmed towards
// the sun, so that distant ground melts into it) rising to the top colour, a soft sun, and below the horizon
// the haze staying put so the ground's far edge does not show.

in vec3 ray;

uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 sunDirection;   // the way the sunlight travels
uniform vec3 sunTint;        // the sun's colour, scaled so its strongest part is no more than 1

out vec4 finalColor;

// How far the colour has turned from the horizon's to the top's at a height of up (0 to 1): up to the power
// 0.55, as a square root and a few products rather than a logarithm and an exponential (within 0.0025 of it,
// well under a step of the screen's colours).
float rise(float up)
{
    float s = sqrt(max(up, 0.0));
    return s * (0.76664 - 0.43561 * up) + up * (0.51099 + 0.15853 * up);
}

void main()
{
    vec3 dir = normalize(ray);
    float up = dir.y;

    float towardsSun = max(dot(dir, -sunDirection), 0.0);
    float t2 = towardsSun * towardsSun;
    vec3 horizon = skyHorizon + sunTint * (t2 * t2 * t2) * 0.18;
    vec3 color = up >= 0.0
        ? mix(horizon, skyTop, rise(up))
        : mix(horizon, horizon * 0.85, clamp(-up * 2.0, 0.0, 1.0));
#ifndef SUN_OUT_OF_VIEW
    // The sun itself and the brightness around it (one logarithm for both powers). Views that look well away
    // from the sun are drawn without it: nothing of it would show.
    float l = log2(max(towardsSun, 1e-6));
    color += sunTint * (exp2(2500.0 * l) * 1.5 + exp2(40.0 * l) * 0.25);
#endif
    finalColor = vec4(color, 1.0);
}
