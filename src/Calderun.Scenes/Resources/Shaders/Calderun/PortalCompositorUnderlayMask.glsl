// The engine's record of the window that the native player cuts into the portal's underlay. It adds no colour of its own.
uniform vec4 _ApertureCenter = vec4(0.5, 0.5, 0.0, 0.0);
uniform vec4 _ApertureHalfSize = vec4(0.2, 0.3, 0.0, 0.0);
uniform float _ApertureFeather = 0.03;
uniform float _Opacity = 1.0;

vec4 shade() {
    return vec4(0.0);
}
