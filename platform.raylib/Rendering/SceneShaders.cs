using System.Numerics;
using Raylib_cs;
using LinhaViva.Platform.Rendering;
using Mesh = LinhaViva.Platform.Rendering.Mesh;
using Material = LinhaViva.Platform.Rendering.Material;
using Texture = LinhaViva.Platform.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Rendering;

/// <summary>
/// The scene shader and its variants (lit or unlit, textured or not, static batch in world space
/// or placed by a model matrix, with or without lamps, lamps per vertex or per pixel), compiled on
/// first use. Sun, ambient light and the fog distance are worked out per vertex; lamps per vertex
/// unless <see cref="RenderSettings.PixelLights"/> asks for per-pixel pools of light. Matrices are uploaded as System.Numerics lays them out and applied as <c>v * M</c>, so
/// nothing is transposed per draw. Untextured variants never sample, which matters on a software
/// rasteriser.
/// </summary>
internal sealed class SceneShaders : IDisposable
{
    public const int VariantCount = 64;
    public const int Textured = 1, Unlit = 2, WorldSpace = 4, Lamps = 8, PixelLamps = 16, Wet = 32;

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 ambientColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float doubleSided;
        out vec3 fragLight;
        out vec3 fragView;
        out vec2 fragUv;
        out vec4 fragColor;
        #ifdef PIXEL_LAMPS
        out vec3 fragNormal;
        #endif
        #ifdef WET
        uniform float wet;
        out float fragWet;
        #endif
        LAMP_FUNCTION
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
        #ifdef WORLD_SPACE
            // Static batches are merged in world space: two matrix products fewer per vertex.
            vec3 wp = vertexPosition;
            vec3 n = vertexNormal;
        #else
            vec3 wp = (p * matModel).xyz;
            vec3 n = normalize((vec4(vertexNormal, 0.0) * matNormal).xyz);
        #endif
            fragView = wp - viewPos;
        #ifdef LIT
            float ndl = dot(n, -sunDir);
            ndl = doubleSided > 0.5 ? abs(ndl) : max(ndl, 0.0);
            fragLight = ambientColor * (0.8 + 0.2 * n.y) + sunColor * ndl;
        #else
            fragLight = vec3(1.0);
        #endif
        #if defined(LAMPS) && !defined(PIXEL_LAMPS)
            fragLight += lamps(wp, n);
        #endif
        #ifdef PIXEL_LAMPS
            fragNormal = n;
        #endif
        #ifdef WET
            // Only what faces the sky holds water.
            fragWet = wet * smoothstep(0.55, 0.9, n.y);
        #endif
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = p * mvp;
        }
        """;

    private const string LampFunction = """
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        vec3 lamps(vec3 wp, vec3 n)
        {
            vec3 light = vec3(0.0);
            // A constant bound unrolls, so the light arrays are read without indexed gathers.
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPos[i].xyz - wp;
                float d2 = max(dot(d, d), 1e-4);
                float r = lightPos[i].w;
                float att = clamp(1.0 - d2 / (r * r), 0.0, 1.0);
                att *= att;
                vec3 l = d * inversesqrt(d2);
                if (lightSpot[i].w > -1.5)
                {
                    float c = dot(-l, lightSpot[i].xyz);
                    att *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.3), c);
                }
                // Half-wrapped so a lamp also lifts surfaces seen at a grazing angle.
                light += lightColor[i].rgb * (att * clamp(dot(n, l) * 0.75 + 0.25, 0.0, 1.0));
            }
            return light;
        }
        """;

    private const string Fragment = """
        in vec3 fragLight;
        in vec3 fragView;
        in vec2 fragUv;
        in vec4 fragColor;
        #ifdef PIXEL_LAMPS
        in vec3 fragNormal;
        uniform float faceFlip;
        #endif
        #ifdef WET
        in float fragWet;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        #endif
        LAMP_FUNCTION
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 texTransform;
        uniform float texFlip;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            vec2 st = fragUv * texTransform.zw + texTransform.xy;
            st.y = mix(st.y, 1.0 - st.y, texFlip);
            base *= texture(texture0, st);
        #endif
            vec3 light = fragLight;
        #ifdef PIXEL_LAMPS
            vec3 n = normalize(fragNormal);
            // Our front faces are clockwise on screen, which OpenGL calls back faces
            // (front faces again when a mirror camera flips the picture).
            if (gl_FrontFacing == (faceFlip > 0.0)) n = -n;
            light += lamps(viewPos + fragView, n);
        #endif
            vec3 rgb = base.rgb * light + emission;
        #ifdef WET
            if (fragWet > 0.0)
            {
                // Wet ground: darker, and a sheen of the sky that grows towards grazing angles
                // (the surface is taken as level); puddles, patches from the world position, mirror more.
                vec3 wp = viewPos + fragView;
                float pud = sin(wp.x * 0.23 + 2.0 * sin(wp.z * 0.11)) * sin(wp.z * 0.19 + 2.0 * sin(wp.x * 0.07));
                float puddle = smoothstep(0.3, 0.55, pud) * fragWet;
                float c = clamp(-fragView.y / max(length(fragView), 1e-3), 0.0, 1.0);
                float fres = 0.04 + 0.96 * pow(1.0 - c, 5.0);
                rgb *= 1.0 - 0.38 * fragWet - 0.3 * puddle;
                rgb += mix(horizonColor, skyColor, c) * (fres * (0.5 * fragWet + 0.6 * puddle) + 0.1 * puddle);
            }
        #endif
            float f = clamp((fogRange.y - length(fragView)) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, rgb, f), base.a);
        }
        """;

    public sealed class Program
    {
        public Shader Shader;
        public int Index;
        public int Mvp, Model, Normal, Colour, TexTransform, TexFlip, Emission, Texture0, DoubleSided;
        public int Wet, SkyColour, HorizonColour;
        public int FaceFlip, Ambient, SunDir, SunColour, LightCount, LightPos, LightColour, LightSpot, ViewPos, FogColour, FogRange;
        public bool Lit, IsTextured, Valid;
        public uint Id => Shader.Id;
    }

    private readonly Engine _engine;
    private readonly Program?[] _variants = new Program?[VariantCount];

    /// <summary>Attribute slots the vertex arrays use (raylib binds the default names at link time).</summary>
    public uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColourSlot = 3;

    public SceneShaders(Engine engine)
    {
        _engine = engine;
        var first = Get(0);
        Valid = first.Valid;
        if (!Valid) return;
        PositionSlot = Attr("vertexPosition", 0); TexCoordSlot = Attr("vertexTexCoord", 1);
        NormalSlot = Attr("vertexNormal", 2); ColourSlot = Attr("vertexColor", 3);
        uint Attr(string name, uint fallback) { int l = RL.GetShaderLocationAttrib(first.Shader, name); return l >= 0 ? (uint)l : fallback; }
    }

    public bool Valid { get; }

    public Program For(Material m, bool worldSpace, bool textured, bool lamps, bool pixelLamps, bool wet = false)
    {
        bool lit = m.Shading == Shading.Lit;
        int v = (textured ? Textured : 0) | (lit ? 0 : Unlit) | (worldSpace ? WorldSpace : 0)
            | (lit && lamps ? Lamps | (pixelLamps ? PixelLamps : 0) : 0) | (lit && wet ? Wet : 0);
        return Get(v);
    }

    private Program Get(int v)
    {
        var p = _variants[v];
        if (p != null) return p;
        bool lit = (v & Unlit) == 0, textured = (v & Textured) != 0;
        var defines = "#version 330\n" + (lit ? "#define LIT\n" : "") + (textured ? "#define TEXTURED\n" : "")
            + ((v & WorldSpace) != 0 ? "#define WORLD_SPACE\n" : "") + ((v & Lamps) != 0 ? "#define LAMPS\n" : "")
            + ((v & PixelLamps) != 0 ? "#define PIXEL_LAMPS\n" : "") + ((v & Wet) != 0 ? "#define WET\n" : "");
        bool pixel = (v & PixelLamps) != 0, lamps = (v & Lamps) != 0;
        var shader = RL.LoadShaderFromMemory(defines + Vertex.Replace("LAMP_FUNCTION", lamps && !pixel ? LampFunction : ""),
            defines + Fragment.Replace("LAMP_FUNCTION", pixel ? LampFunction : ""));
        p = new Program { Shader = shader, Index = v, Lit = lit, IsTextured = textured };
        p.Valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!p.Valid) _engine.Log.Error($"Scene shader variant {v} did not compile; its objects are not drawn");
        p.Mvp = Loc("mvp"); p.Model = Loc("matModel"); p.Normal = Loc("matNormal"); p.Colour = Loc("colDiffuse");
        p.TexTransform = Loc("texTransform"); p.TexFlip = Loc("texFlip"); p.Emission = Loc("emission"); p.Texture0 = Loc("texture0");
        p.DoubleSided = Loc("doubleSided");
        p.Ambient = Loc("ambientColor"); p.SunDir = Loc("sunDir"); p.SunColour = Loc("sunColor"); p.LightCount = Loc("lightCount");
        p.LightPos = Loc("lightPos"); p.LightColour = Loc("lightColor"); p.LightSpot = Loc("lightSpot");
        p.ViewPos = Loc("viewPos"); p.FogColour = Loc("fogColor"); p.FogRange = Loc("fogRange"); p.FaceFlip = Loc("faceFlip");
        p.Wet = Loc("wet"); p.SkyColour = Loc("skyColor"); p.HorizonColour = Loc("horizonColor");
        _variants[v] = p;
        return p;

        int Loc(string name) => p.Valid ? RL.GetShaderLocation(shader, name) : -1;
    }

    public static unsafe void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static unsafe void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static unsafe void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static unsafe void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static unsafe void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static unsafe void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            var p = _variants[i];
            if (p != null && p.Valid) RL.UnloadShader(p.Shader);
            _variants[i] = null;
        }
    }
}
