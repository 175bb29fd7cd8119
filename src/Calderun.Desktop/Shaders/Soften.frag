// Takes the stairs out of a traced picture and leaves it as soft as a camera's.
#pragma blend opaque
uniform sampler2D _MainTex;

vec4 shade()
{
    vec2 reach = 0.45 / vec2(textureSize(_MainTex, 0));
    vec2 across = vec2(reach.x, -reach.y);
    return (read(_MainTex, uv + reach) + read(_MainTex, uv - reach) + read(_MainTex, uv + across) + read(_MainTex, uv - across)) / 4.0;
}
