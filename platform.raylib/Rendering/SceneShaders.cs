using System.Numerics;
using Raylib_cs;
using LinhaViva.Platform.Rendering;
using Mesh = LinhaViva.Platform.Rendering.Mesh;
using Material = LinhaViva.Platform.Rendering.Material;
using Texture = LinhaViva.Platform.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Rendering;

/// <summary>
/// The scene shader in its four variants (lit or unlit, textured or not). Matrices are uploaded as
/// System.Numerics lays them out and applied as <c>v * M</c>, so no transposes happen per draw.
/// Untextured variants never sample, which matters on a software rasteriser.
/// </summary>
internal sealed class SceneShaders : IDisposable
{
    public const int VariantCount = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            fragPos = (p * matModel).xyz;
            fragNormal = (vec4(vertexNormal, 0.0) * matNormal).xyz;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = p * mvp;
        }
        """;

    private const string Fragment = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 texTransform;
        uniform float texFlip;
        uniform vec3 emission;
        uniform vec3 ambientColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float faceFlip;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            vec2 st = fragUv * texTransform.zw + texTransform.xy;
            st.y = mix(st.y, 1.0 - st.y, texFlip);
            base *= texture(texture0, st);
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            // Our front faces are clockwise on screen, which OpenGL calls back faces
            // (front faces again when a mirror camera flips the picture).
            if (gl_FrontFacing == (faceFlip > 0.0)) n = -n;
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambientColor * (0.6 + 0.4 * sky) + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - fragPos;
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
            vec3 rgb = base.rgb * light;
        #else
            vec3 rgb = base.rgb;
        #endif
            rgb += emission;
            float dist = length(fragPos - viewPos);
            float f = clamp((fogRange.y - dist) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, rgb, f), base.a);
        }
        """;

    public sealed class Program
    {
        public Shader Shader;
        public int Mvp, Model, Normal, Colour, TexTransform, TexFlip, Emission, Texture0;
        public int FaceFlip, Ambient, SunDir, SunColour, LightCount, LightPos, LightColour, LightSpot, ViewPos, FogColour, FogRange;
        public bool Lit, Textured;
        public uint Id => Shader.Id;
    }

    public readonly Program[] Variants = new Program[VariantCount];
    public bool Valid { get; }

    /// <summary>Attribute slots the vertex arrays use (raylib binds the default names at link time).</summary>
    public uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColourSlot = 3;

    public SceneShaders(Engine engine)
    {
        Valid = true;
        for (int v = 0; v < VariantCount; v++)
        {
            bool lit = v < 2, textured = (v & 1) == 1;
            var defines = "#version 330\n" + (lit ? "#define LIT\n" : "") + (textured ? "#define TEXTURED\n" : "");
            var shader = RL.LoadShaderFromMemory(Vertex, defines + Fragment);
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                engine.Log.Error($"Scene shader variant {v} did not compile; drawing with it is skipped");
                Valid = false;
            }
            var p = new Program { Shader = shader, Lit = lit, Textured = textured };
            p.Mvp = Loc("mvp"); p.Model = Loc("matModel"); p.Normal = Loc("matNormal"); p.Colour = Loc("colDiffuse");
            p.TexTransform = Loc("texTransform"); p.TexFlip = Loc("texFlip"); p.Emission = Loc("emission"); p.Texture0 = Loc("texture0");
            p.Ambient = Loc("ambientColor"); p.SunDir = Loc("sunDir"); p.SunColour = Loc("sunColor"); p.LightCount = Loc("lightCount");
            p.LightPos = Loc("lightPos"); p.LightColour = Loc("lightColor"); p.LightSpot = Loc("lightSpot");
            p.ViewPos = Loc("viewPos"); p.FogColour = Loc("fogColor"); p.FogRange = Loc("fogRange"); p.FaceFlip = Loc("faceFlip");
            Variants[v] = p;
            if (v == 0 && Valid)
            {
                PositionSlot = Attr("vertexPosition", 0); TexCoordSlot = Attr("vertexTexCoord", 1);
                NormalSlot = Attr("vertexNormal", 2); ColourSlot = Attr("vertexColor", 3);
            }

            int Loc(string name) => RL.GetShaderLocation(shader, name);
            uint Attr(string name, uint fallback) { int l = RL.GetShaderLocationAttrib(shader, name); return l >= 0 ? (uint)l : fallback; }
        }
    }

    public Program For(Material m) => Variants[(m.Shading == Shading.Lit ? 0 : 2) + (m.MainTexture != null ? 1 : 0)];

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
        foreach (var p in Variants)
            if (p != null && p.Shader.Id != 0 && p.Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(p.Shader);
    }
}
