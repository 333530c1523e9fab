#version 330
// Marks the stroke mask: white wherever the area's mesh covers.
out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}
