/*
 * Supplies the two special shaders that DrawOne swaps in for a single material. SpecialShaderFor
 * loads both on first use, matches the material's shader name, copies the material's named values
 * into uniforms and returns the shader, or null to keep the built-in one. Both shaders output
 * premultiplied colour, as the blend mode set in RenderCamera expects. DisposeSpecialShaders is
 * called from the renderer's Dispose.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Shaders that materials ask for by name: a plane that fades out towards its edge, and a video
/// frame that keeps its own transparency. They read the material's named values; anything they do
/// not know draws with the built-in shader.
/// </summary>
internal sealed partial class SceneRenderer
{
    public const string FeatheredPlaneShader = "ArFeatheredPlane";
    public const string AlphaVideoShader = "ArAlphaVideo";

    /// <summary>
    /// Shared by both fragment shaders. The feather value is the x of the second texture
    /// coordinate, which Build fills from the mesh's uv2; normals and vertex colours are not used.
    /// </summary>
    const string SpecialVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out float fragFeather;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragFeather = vertexTexCoord2.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The feather coordinate is 0 at the centre, 1 at the feathering width inside the edge and larger
    // beyond; the fade runs from 1 to the smallest edge value, so every edge reaches clear.
    const string FeatheredPlaneFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float fragFeather;
        uniform sampler2D texture0;
        uniform vec4 planeColor;
        uniform vec4 tintColor;
        uniform float shortest;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 marks = vec4(tex.rgb * tintColor.rgb, tex.a) * tintColor.a;
            vec4 fill = vec4(planeColor.rgb * planeColor.a, planeColor.a);
            vec4 c = marks + fill * (1.0 - marks.a);
            float fade = clamp((fragFeather - 1.0) / max(shortest - 1.0, 0.001), 0.0, 1.0);
            finalColor = c * (1.0 - fade);
        }
        """;

    /// <summary>
    /// All four channels are scaled together, so the result stays premultiplied while it fades. The
    /// colDiffuse uniform gets the albedo colour when the mesh is drawn.
    /// </summary>
    const string AlphaVideoFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alpha;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * clamp(alpha, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Hold nothing usable until EnsureSpecial has run.
    /// </summary>
    Shader feathered, video;
    int locPlaneColor, locTintColor, locShortest, locAlpha;
    bool specialTried;

    /// <summary>
    /// Uniform values stay in the shader program between draws, so they are written anew for each
    /// call; otherwise one material would draw with the values of the previous one. The call
    /// therefore has to come right before the draw.
    /// </summary>
    unsafe Shader? SpecialShaderFor(Material m)
    {
        if (m.shader is null) return null;
        EnsureSpecial();
        switch (m.shader)
        {
            case FeatheredPlaneShader when RL.IsShaderValid(feathered):
                var pc = ToVec(m.GetColor("_PlaneColor"));
                var tc = ToVec(m.GetColor("_TexTintColor"));
                // Sets where the fade ends: with 1.5, a feather value of 1.25 gives (1.25 - 1) /
                // (1.5 - 1) = 0.5, so half the colour remains. At 1 or below, the shader divides
                // by 0.001 and the edge becomes hard.
                var shortest = m.GetFloat("_ShortestUVMapping");
                RL.SetShaderValue(feathered, locPlaneColor, &pc, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(feathered, locTintColor, &tc, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(feathered, locShortest, &shortest, ShaderUniformDataType.Float);
                return feathered;
            case AlphaVideoShader when RL.IsShaderValid(video):
                var a = m.GetFloat("_Alpha");
                RL.SetShaderValue(video, locAlpha, &a, ShaderUniformDataType.Float);
                return video;
            // Also reached by a known name whose shader is not valid, because the guards on the
            // cases above then fail.
            default:
                return null;
        }
    }

    /// <summary>
    /// Passes the colour on unclamped and not premultiplied; the fragment shader multiplies by
    /// alpha itself.
    /// </summary>
    static System.Numerics.Vector4 ToVec(Color c) => new(c.r, c.g, c.b, c.a);

    void EnsureSpecial()
    {
        if (specialTried) return;
        // Set before loading, so a failure is logged once and not repeated for each draw.
        specialTried = true;
        feathered = RL.LoadShaderFromMemory(SpecialVertexShader, FeatheredPlaneFragment);
        video = RL.LoadShaderFromMemory(SpecialVertexShader, AlphaVideoFragment);
        if (!RL.IsShaderValid(feathered) || !RL.IsShaderValid(video)) Log.Error("An AR shader did not compile; those surfaces draw with the built-in shader.");
        locPlaneColor = RL.GetShaderLocation(feathered, "planeColor");
        locTintColor = RL.GetShaderLocation(feathered, "tintColor");
        locShortest = RL.GetShaderLocation(feathered, "shortest");
        locAlpha = RL.GetShaderLocation(video, "alpha");
    }

    void DisposeSpecialShaders()
    {
        if (!specialTried) return;
        if (RL.IsShaderValid(feathered)) RL.UnloadShader(feathered);
        if (RL.IsShaderValid(video)) RL.UnloadShader(video);
        // Lets a later draw load the shaders again.
        specialTried = false;
    }
}
