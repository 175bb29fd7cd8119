// One face of a cube around the viewer, who stands in a living room at dusk. It is traced once and then kept as a texture.
#pragma blend opaque
uniform vec3 _Forward;
uniform vec3 _Right;
uniform vec3 _Up;

const vec3 Eye = vec3(0.0, 1.45, 0.0);
const vec3 RoomMin = vec3(-3.9, 0.0, -3.2);
const vec3 RoomMax = vec3(3.9, 3.1, 4.4);
const vec3 Window = vec3(-3.9, 1.6, 2.2);
const vec3 Lamp = vec3(3.15, 1.62, 3.85);

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float box(vec3 p, vec3 centre, vec3 size, float radius)
{
    return length(max(abs(p - centre) - size + radius, 0.0)) - radius;
}

float cylinder(vec3 p, vec3 centre, float radius, float halfHeight)
{
    p -= centre;
    return max(length(p.xz) - radius, abs(p.y) - halfHeight);
}

// 1 inside a rectangle, given as its centre and half size, with a soft edge.
float inside(vec2 p, vec2 centre, vec2 size, float soft)
{
    vec2 edge = smoothstep(soft, -soft, abs(p - centre) - size);
    return edge.x * edge.y;
}

float sofa(vec3 p)
{
    p = vec3(p.x - 3.3, p.y, abs(p.z - 1.95));
    float frame = min(box(p, vec3(0.0, 0.2, 0.0), vec3(0.48, 0.12, 1.2), 0.04), box(p, vec3(0.0, 0.36, 1.2), vec3(0.5, 0.28, 0.12), 0.09));
    float seat = box(p, vec3(-0.08, 0.4, 0.55), vec3(0.43, 0.1, 0.54), 0.08);
    return min(min(frame, seat), box(p, vec3(0.33, 0.64, 0.55), vec3(0.14, 0.28, 0.54), 0.12));
}

float woodwork(vec3 p)
{
    float sideboard = box(p, vec3(0.0, 0.4, 4.15), vec3(1.45, 0.22, 0.24), 0.02);
    float legs = box(vec3(abs(p.x), p.yz), vec3(1.3, 0.1, 4.0), vec3(0.022, 0.1, 0.022), 0.01);
    float table = cylinder(p, vec3(1.95, 0.38, 2.0), 0.44, 0.012) - 0.008;
    float stand = cylinder(p, vec3(1.95, 0.18, 2.0), 0.2 - 0.3 * p.y, 0.19);
    return min(min(sideboard, legs), min(min(table, stand), cylinder(p, vec3(Lamp.x, 0.75, Lamp.z), 0.014, 0.75)));
}

float pottery(vec3 p)
{
    float pot = cylinder(p, vec3(-3.0, 0.22, 3.75), 0.15 + 0.12 * min(p.y, 0.5), 0.2) - 0.02;
    float vase = min(length(p - vec3(-1.1, 0.73, 4.12)) - 0.12, cylinder(p, vec3(-1.1, 0.86, 4.12), 0.035, 0.1));
    return min(min(pot, vase), box(p, vec3(1.0, 0.665, 4.1), vec3(0.19, 0.045, 0.12), 0.006));
}

float plant(vec3 p)
{
    p -= vec3(-3.0, 1.3, 3.75);
    vec3 ripple = sin(p * 21.0 + 1.9 * sin(p.yzx * 11.0));
    float crown = min(length(p * vec3(1.0, 0.8, 1.0)) - 0.36, length(p - vec3(0.14, 0.42, 0.0)) - 0.24);
    return min((crown + 0.085 * ripple.x * ripple.y * ripple.z) * 0.6, cylinder(p, vec3(0.0, -0.55, 0.0), 0.016, 0.4));
}

float lampshade(vec3 p) { return cylinder(p, Lamp, 0.22 - 0.18 * clamp(p.y - Lamp.y, -0.2, 0.2), 0.17); }

float furniture(vec3 p) { return min(min(sofa(p), woodwork(p)), min(pottery(p), min(plant(p), lampshade(p)))); }

vec3 furnitureColor(vec3 p)
{
    float nearest = furniture(p) + 0.0001;
    float doors = 1.0 - 0.55 * smoothstep(0.012, 0.004, abs(mod(p.x + 0.3625, 0.725) - 0.3625)) * step(3.85, p.z) * step(p.y, 0.6);
    return sofa(p) <= nearest ? vec3(0.2, 0.25, 0.27)
        : woodwork(p) <= nearest ? vec3(0.27, 0.145, 0.075) * doors
        : plant(p) <= nearest ? vec3(0.085, 0.19, 0.075)
        : vec3(0.66, 0.6, 0.52);
}

vec3 floorColor(vec2 p)
{
    float row = floor(p.x / 0.19);
    float along = p.y / 1.7 + hash(vec2(row, 1.0));
    float seam = smoothstep(0.5, 0.46, abs(fract(p.x / 0.19) - 0.5));
    vec3 oak = vec3(0.36, 0.23, 0.135) * (0.86 + 0.22 * hash(vec2(row, floor(along)))) * (0.82 + 0.18 * seam);
    float stripe = inside(p, vec2(0.5, 1.2), vec2(2.1, 1.9), 0.01) - inside(p, vec2(0.5, 1.2), vec2(2.0, 1.8), 0.01);
    vec3 wool = vec3(0.5, 0.465, 0.41) * (1.0 - 0.14 * stripe);
    return mix(oak, wool, inside(p, vec2(0.5, 1.2), vec2(2.3, 2.1), 0.012));
}

// A framed print of a sun over hills.
vec3 hang(vec3 wall, vec2 p, vec2 centre, vec2 size, vec3 ink)
{
    vec2 q = (p - centre) / size.y;
    vec3 print = mix(vec3(0.68, 0.6, 0.49), vec3(0.72, 0.34, 0.16), smoothstep(0.24, 0.21, length(q - vec2(0.16, 0.26))));
    print = mix(print, ink * 1.9, smoothstep(0.02, -0.02, q.y + 0.08 - 0.16 * sin(q.x * 2.7 + centre.x * 3.0)));
    print = mix(print, ink, smoothstep(0.02, -0.02, q.y + 0.4 - 0.13 * sin(q.x * 3.1 + centre.x)));
    wall *= 1.0 - 0.35 * inside(p, centre - vec2(0.0, 0.02), size, 0.05);
    wall = mix(wall, vec3(0.09, 0.06, 0.04), inside(p, centre, size, 0.005));
    wall = mix(wall, vec3(0.74, 0.71, 0.66), inside(p, centre, size - 0.025, 0.005));
    return mix(wall, print, inside(p, centre, size - 0.085, 0.005));
}

vec3 wallColor(vec3 p, vec3 normal)
{
    vec3 color = vec3(0.5, 0.47, 0.43);
    if (normal.z < -0.5)
    {
        color = mix(color, vec3(0.2, 0.25, 0.245), inside(p.xy, vec2(0.0), vec2(2.35, 9.0), 0.006));
        float slats = 0.62 + 0.38 * smoothstep(-0.9, 0.1, cos(p.x * 62.83));
        color = mix(color, vec3(0.34, 0.21, 0.12) * slats, inside(vec2(abs(p.x), p.y), vec2(2.15, 0.0), vec2(0.35, 9.0), 0.006));
    }
    else if (normal.x < -0.5)
    {
        color = hang(color, p.zy, vec2(2.5, 1.8), vec2(0.4, 0.5), vec3(0.1, 0.16, 0.16));
        color = hang(color, p.zy, vec2(1.45, 1.8), vec2(0.4, 0.5), vec3(0.22, 0.12, 0.07));
    }
    else if (normal.x > 0.5)
    {
        color = hang(color, p.zy, vec2(-1.2, 1.7), vec2(0.7, 0.5), vec3(0.1, 0.16, 0.16));
    }
    else if (normal.z > 0.5)
    {
        color = hang(color, p.xy, vec2(-1.0, 1.7), vec2(0.8, 0.5), vec3(0.09, 0.13, 0.18));
        color = mix(color, vec3(0.66, 0.64, 0.6), inside(p.xy, vec2(1.9, 1.05), vec2(0.53, 1.13), 0.005));
        color = mix(color, vec3(0.3, 0.18, 0.1), inside(p.xy, vec2(1.9, 1.05), vec2(0.45, 1.05), 0.005));
        color = mix(color, vec3(0.7, 0.6, 0.35), inside(p.xy, vec2(1.58, 1.02), vec2(0.06, 0.012), 0.005));
    }

    return mix(color, vec3(0.62, 0.6, 0.56), smoothstep(0.105, 0.095, p.y));
}

// The evening sky and sheer curtains, over the wall's own colour.
vec3 throughWindow(vec3 wall, vec2 p, vec3 ray)
{
    vec3 sky = mix(vec3(1.5, 0.98, 0.62), vec3(0.42, 0.6, 0.92), smoothstep(-0.02, 0.3, ray.y));
    sky = mix(sky, vec3(0.46, 0.47, 0.58), smoothstep(0.004, -0.004, ray.y - 0.02 - 0.02 * sin(ray.z * 9.0) - 0.006 * sin(ray.z * 27.0)));
    sky = mix(sky, vec3(0.2, 0.27, 0.29), smoothstep(0.004, -0.004, ray.y + 0.045 - 0.025 * sin(ray.z * 6.0 + 2.0)));
    vec2 pane = vec2(abs(abs(p.x - Window.z) - 0.47) < 0.025 ? 9.0 : p.x, p.y);
    vec3 color = mix(wall, vec3(0.05), inside(p, Window.zy, vec2(1.45, 1.1), 0.006));
    color = mix(color, sky, inside(pane, Window.zy, vec2(1.4, 1.05), 0.006));
    float folds = 0.8 + 0.2 * sin(p.x * 42.0 + 2.0 * sin(p.x * 13.0));
    float curtains = inside(vec2(abs(p.x - Window.z), p.y), vec2(1.55, 1.48), vec2(0.36, 1.44), 0.012);
    return mix(color, vec3(0.56, 0.5, 0.43) * folds, 0.86 * curtains);
}

float openness(vec3 p, vec3 normal)
{
    float open = 1.0;
    for (float reach = 0.06; reach < 0.7; reach *= 2.2)
    {
        vec3 probe = p + normal * reach;
        vec3 walls = min(probe - RoomMin, RoomMax - probe);
        float room = min(walls.x, min(walls.y, walls.z));
        open *= (0.72 + 0.28 * clamp(furniture(probe) / reach, 0.0, 1.0)) * (0.91 + 0.09 * clamp(room / reach, 0.0, 1.0));
    }

    return open;
}

vec3 lightAt(vec3 p, vec3 normal)
{
    vec3 toWindow = Window - vec3(1.0, -0.4, 0.0) - p;
    vec3 toLamp = Lamp - p;
    float daylight = (0.3 + 0.7 * max(dot(normal, normalize(toWindow)), 0.0)) * 9.0 / (5.0 + dot(toWindow, toWindow));
    float cone = 0.55 + 0.9 * smoothstep(0.5, 0.8, abs(normalize(toLamp).y));
    float lamplight = (0.25 + 0.75 * max(dot(normal, normalize(toLamp)), 0.0)) * cone * 1.5 / (0.7 + dot(toLamp, toLamp));
    float cove = 0.5 * exp(-1.7 * length(vec2(RoomMax.y - p.y, RoomMax.z - p.z)));
    vec3 light = vec3(0.3, 0.29, 0.3) + vec3(0.95, 0.95, 1.05) * daylight + vec3(1.3, 0.8, 0.4) * (lamplight + cove);
    return light * openness(p, normal);
}

vec4 shade()
{
    vec3 ray = normalize(_Forward + _Right * (uv.x * 2.0 - 1.0) + _Up * (uv.y * 2.0 - 1.0));
    vec3 exits = (mix(RoomMin, RoomMax, step(0.0, ray)) - Eye) / ray;
    float toWall = min(exits.x, min(exits.y, exits.z));
    float travelled = 1.5;
    for (int taken = 0; taken < 48; taken++)
    {
        float gap = furniture(Eye + ray * travelled);
        travelled += gap;
        if (gap < 0.003 || travelled > toWall)
        {
            break;
        }
    }

    bool hitsFurniture = travelled < toWall;
    vec3 p = Eye + ray * min(travelled, toWall);
    vec2 e = vec2(0.004, -0.004);
    vec3 slope = e.xyy * furniture(p + e.xyy) + e.yyx * furniture(p + e.yyx) + e.yxy * furniture(p + e.yxy) + e.xxx * furniture(p + e.xxx);
    vec3 normal = hitsFurniture ? normalize(slope + 1e-9) : -sign(ray) * step(exits, vec3(toWall));
    vec3 surface = hitsFurniture ? furnitureColor(p)
        : normal.y > 0.5 ? floorColor(p.xz)
        : normal.y < -0.5 ? vec3(0.56, 0.55, 0.53)
        : wallColor(p, normal);
    vec3 color = surface * lightAt(p, normal);
    color = !hitsFurniture && normal.x > 0.5 ? throughWindow(color, p.zy, ray) : color;
    color = lampshade(p) < 0.01 ? vec3(1.9, 1.25, 0.62) * (1.0 - 2.2 * abs(p.y - Lamp.y)) : color;
    color += vec3(0.3, 0.17, 0.06) * exp(-5.0 * length(cross(Lamp - Eye, ray))) * step(0.0, dot(Lamp - Eye, ray));
    return vec4(pow(1.0 - exp(-1.1 * color), vec3(1.0 / 2.2)), 1.0);
}
