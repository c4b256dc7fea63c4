using System.Numerics;
using System.Text;
using Raylib_cs;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Mathematics;
using RaylibApi = Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// The fragment shader that multiplies a quad's texels by its region of a light map, over
/// raylib's own vertex shader. Compiled at its first use; one draw call per lit quad, since the
/// region is a uniform.
/// </summary>
internal sealed class LightmapShader : IDisposable
{
    // Texture coordinates here have raylib's origin, the texture's top-left corner. The quad's own
    // place (0 to 1 across it) is found from where its texel lies in the sprite's source
    // rectangle, turned to the light map's lower-left origin, placed in the region, and turned back.
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D lightmap;
        uniform vec4 source;
        uniform vec4 region;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec2 across = (fragTexCoord - source.xy) / source.zw;
            vec2 place = region.xy + vec2(across.x, 1.0 - across.y) * region.zw;
            vec3 light = texture(lightmap, vec2(place.x, 1.0 - place.y)).rgb;
            finalColor = vec4(texel.rgb * light, texel.a) * colDiffuse * fragColor;
        }
        """;

    private Shader mShader;
    private int mLightmapLocation;
    private int mSourceLocation;
    private int mRegionLocation;
    private bool mTried;
    private bool mLoaded;

    /// <summary>
    /// Draws <paramref name="source"/> (top-left origin, in texels) of <paramref name="texture"/> over
    /// <paramref name="target"/>, lit by <paramref name="region"/> (lower-left origin, fractions) of
    /// <paramref name="lightmap"/>. False, drawing nothing, when the shader could not be made.
    /// </summary>
    public bool Draw(RaylibTexture texture, Raylib_cs.Rectangle source, Raylib_cs.Rectangle target, Raylib_cs.Color tint, RaylibTexture lightmap, Rect region)
    {
        if (!EnsureLoaded())
        {
            return false;
        }

        // Begin flushes the quads batched before under the default shader, End flushes this one,
        // so the uniforms set between them belong to this quad alone.
        RaylibApi.BeginShaderMode(mShader);
        RaylibApi.SetShaderValueTexture(mShader, mLightmapLocation, lightmap);
        var sourceUv = new Vector4(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
        RaylibApi.SetShaderValue(mShader, mSourceLocation, sourceUv, ShaderUniformDataType.Vec4);
        RaylibApi.SetShaderValue(mShader, mRegionLocation, new Vector4(region.X, region.Y, region.Width, region.Height), ShaderUniformDataType.Vec4);
        RaylibApi.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, tint);
        RaylibApi.EndShaderMode();
        return true;
    }

    public void Dispose()
    {
        if (mLoaded)
        {
            RaylibApi.UnloadShader(mShader);
            mLoaded = false;
        }
    }

    private unsafe bool EnsureLoaded()
    {
        if (mTried)
        {
            return mLoaded;
        }

        mTried = true;
        var code = Encoding.UTF8.GetBytes(FragmentCode + "\0");
        fixed (byte* fragment = code)
        {
            mShader = RaylibApi.LoadShaderFromMemory(null, (sbyte*)fragment);
        }

        if (!RaylibApi.IsShaderValid(mShader) || mShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("[Raylib] The light map shader could not be compiled: light-mapped sprites are drawn unlit.");
            return false;
        }

        mLightmapLocation = RaylibApi.GetShaderLocation(mShader, "lightmap");
        mSourceLocation = RaylibApi.GetShaderLocation(mShader, "source");
        mRegionLocation = RaylibApi.GetShaderLocation(mShader, "region");
        mLoaded = true;
        return true;
    }
}
