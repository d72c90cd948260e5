#version 330
// The drag-and-drop ring: between 0.3 and 0.5 of its quad, filled clockwise from the top up to "_Progress" degrees.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Progress;
out vec4 finalColor;
void main()
{
    vec2 p = fragTexCoord - vec2(0.5);
    float r = length(p);
    if (r < 0.3 || r > 0.5)
        discard;
    float angle = degrees(atan(p.x, p.y));
    if (angle < 0.0)
        angle += 360.0;
    finalColor = angle <= _Progress ? vec4(0.0, 1.0, 0.0, 1.0) : vec4(0.3, 0.3, 0.3, 1.0);
}
