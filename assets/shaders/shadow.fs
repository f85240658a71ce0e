#version 330

// Depth only; the card writes it without any colour.
out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}
