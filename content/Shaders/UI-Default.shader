// Shader "UI/Default"
// The interface shader: textured quads tinted by vertex colour.
#version 330
uniform sampler2D _MainTex;
in vec2 uv;
in vec4 tint;
out vec4 colour;
void main() { colour = texture(_MainTex, uv) * tint; }
