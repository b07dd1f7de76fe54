// Shader "Effect/Ripple Effect"
// The camera ripple: up to three waves spread from their drop points; each wave's height comes from the
// waveform lookup _GradTex, the slope of their sum shifts the picture and tints it towards _Reflection.
// RippleImageEffect computes the same on the CPU for headless frames.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _GradTex;
uniform vec4 _Reflection;
uniform vec4 _Params1;   // aspect, 1, 1 / wave speed, 0
uniform vec4 _Params2;   // 1, 1 / aspect, refraction strength, reflection strength
uniform vec4 _Drop1;     // centre x * aspect, centre y, age in seconds, 0
uniform vec4 _Drop2;
uniform vec4 _Drop3;

// Zero where the wave has not arrived yet and where it has passed: the lookup's rest level is 0.5.
float wave(vec2 p, vec4 drop)
{
    float t = drop.z - length(p - drop.xy) * _Params1.z;
    if (t <= 0.0 || t >= 1.0) return 0.0;
    return (texture(_GradTex, vec2(t, 0.5)).a - 0.5) * 2.0;
}

float height(vec2 uv)
{
    vec2 p = vec2(uv.x * _Params1.x, uv.y);
    return wave(p, _Drop1) + wave(p, _Drop2) + wave(p, _Drop3);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 px = 1.0 / vec2(textureSize(_MainTex, 0));
    float hx = height(uv + vec2(px.x, 0.0)) - height(uv - vec2(px.x, 0.0));
    float hy = height(uv + vec2(0.0, px.y)) - height(uv - vec2(0.0, px.y));
    vec2 o = vec2(hx * _Params2.z * _Params2.x, hy * _Params2.z * _Params2.y) * 0.5;
    vec4 c = texture(_MainTex, uv + o);
    if (o.x != 0.0 || o.y != 0.0) c = mix(c, _Reflection, clamp(length(o) * 10.0 * _Params2.w, 0.0, 1.0));
    finalColor = vec4(c.rgb, 1.0);
}
