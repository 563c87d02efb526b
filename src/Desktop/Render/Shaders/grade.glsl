// How far the eye has opened to the light where it stands: 1 in the open, more in a room (see SceneRenderer).
uniform float eyeExposure;
#if GRADE
// See ColourGrade, which does the same for the clear colour.
uniform vec4 gradeCurve;   // exposure, contrast, saturation, knee
uniform vec3 gradeWarm;
uniform vec3 gradeCool;
vec3 grade(vec3 c)
{
    float knee = gradeCurve.w;
    vec3 x = max(c, vec3(0.0)) * (gradeCurve.x * eyeExposure);
    vec3 e = clamp((x - knee) / (2.0 * (1.0 - knee)), 0.0, 1.0);
    vec3 y = min(x, vec3(knee)) + (1.0 - knee) * (1.0 - (1.0 - e) * (1.0 - e));
    y = mix(y, y * y * (3.0 - 2.0 * y), gradeCurve.y);
    float l = dot(y, vec3(0.2126, 0.7152, 0.0722));
    y = mix(vec3(l), y, gradeCurve.z) * mix(gradeCool, gradeWarm, l);
    return clamp(y, 0.0, 1.0);
}
#else
vec3 grade(vec3 c) { return c * eyeExposure; }
#endif
