/*
 * Draws a frame as a run of cameras followed by one overlay. BeginCamera picks the target, clears
 * it, lays out the lights, chooses the shaders that fit them and loads the matrices; the draw
 * methods then work under that state until EndCamera undoes it. BeginOverlay filters a smoothed
 * scene onto the window and hands out the painter, which EndOverlay finishes. GPU copies hang on
 * the gpu field of each mesh or texture and are refreshed on use when a version number differs.
 * All draws share one raylib material and a few cached values, so a method that changes depth,
 * blend or cull state must put it back.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Rendering = Nearmiss.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// Turns the render system's calls into raylib/rlgl GPU work. Meshes are uploaded per sub-mesh as
/// plain triangle lists (no 16-bit index limit) and re-sent only when their version changes.
/// The world is left-handed, so front faces are the ones wound clockwise on screen.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// Kept in the mesh's gpu field. The three arrays run in parallel, one entry per sub-mesh, and
    /// ok is true only while that entry owns buffers, so it decides both whether to draw and
    /// whether there is something to unload.
    /// </summary>
    private sealed class GpuMesh
    {
        /// <summary>
        /// The mesh version last handled, whether it was uploaded or rejected for bad indices; a
        /// match lets Upload return at once.
        /// </summary>
        public int version = -1;
        public RlMesh[] subs = Array.Empty<RlMesh>();
        public bool[] ok = Array.Empty<bool>();
        /// <summary>Vertices each sub-mesh's buffers hold; dynamic meshes keep spare room to grow into.</summary>
        public int[] capacity = Array.Empty<int>();
    }

    /// <summary>
    /// Filter and wrap are remembered beside the version because a change in them alone needs new
    /// sampler settings but no new pixels.
    /// </summary>
    private sealed class GpuTexture
    {
        public int version = -1;
        public RlTexture texture;
        public FilterMode filter;
        public TextureWrapMode wrap;
    }

    /// <summary>
    /// An id of 0 means no cube has been loaded yet, which CubeOf and Release both test for.
    /// </summary>
    private sealed class GpuCube
    {
        public int version = -1;
        public uint id;
    }

    /// <summary>
    /// Follows only the size of the render texture: its contents are drawn on the GPU, so there are
    /// no pixels to keep in step.
    /// </summary>
    private sealed class GpuTarget
    {
        public int sizeVersion = -1;
        public RlRenderTexture target;
    }

    /// <summary>
    /// One shader with the location of each uniform this renderer may set. A shader that lacks one
    /// gets -1 for it, and the Set helpers skip negative locations, so the same class and the same
    /// setup calls serve surface, sky, batch and screen shaders alike.
    /// </summary>
    private sealed class ShaderLocs
    {
        public RlShader shader;
        public int viewPos, fogParams, fogColor, skyTop, skyHorizon;
        public int ambient, sunDir, sunColor, sunOn, wetness;
        public int lightCount, lightPos, lightDir, lightColor, lightParams, lightMask, vertexLights;
        public int uvTransform, emission, gloss, shininess, specStrength, color2, reflectColor, firstVertexLight;
        public int invViewProj, projectorViewProj, projectorPos, additive, darken, texel;
        public int envOn, invertFacing;

        public ShaderLocs(string vs, string fs)
        {
            shader = Rl.LoadShaderFromMemory(vs, fs);
            int L(string n) => Rl.GetShaderLocation(shader, n);
            viewPos = L("viewPos"); fogParams = L("fogParams"); fogColor = L("fogColor"); skyTop = L("skyTop"); skyHorizon = L("skyHorizon");
            ambient = L("ambient"); sunDir = L("sunDir"); sunColor = L("sunColor"); sunOn = L("sunOn"); wetness = L("wetness");
            lightCount = L("lightCount"); lightPos = L("lightPos"); lightDir = L("lightDir"); lightColor = L("lightColor"); lightParams = L("lightParams"); lightMask = L("lightMask"); vertexLights = L("vertexLights");
            uvTransform = L("uvTransform"); emission = L("emission"); gloss = L("gloss"); shininess = L("shininess"); specStrength = L("specStrength");
            color2 = L("color2"); reflectColor = L("reflectColor"); firstVertexLight = L("firstVertexLight");
            invViewProj = L("invViewProj"); projectorViewProj = L("projectorViewProj"); projectorPos = L("projectorPos"); additive = L("additive"); darken = L("darken"); texel = L("texel");
            envOn = L("envOn"); invertFacing = L("invertFacing");
        }
    }

    private const int RlTriangles = 0x0004;
    /// <summary>
    /// Values for rlgl's SetCullFace, naming the side that is thrown away.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// raylib's DrawMesh binds the texture in this material slot as a cube map rather than a 2D
    /// texture, so the reflection cube has to sit here.
    /// </summary>
    private const int CubeSlot = (int)Raylib_cs.MaterialMapIndex.Cubemap;

    /// <summary>
    /// The surface shaders for one number of per-pixel lamps: indexed by surface variant, the
    /// distinct ones once each in <see cref="distinct"/>. Made the first time a camera needs them.
    /// </summary>
    private sealed class SurfaceFamily
    {
        /// <summary>
        /// Several indices can hold the same object, which is why uniforms are sent and shaders
        /// unloaded through the distinct list instead.
        /// </summary>
        public readonly ShaderLocs[] byVariant = new ShaderLocs[RaylibShaders.SurfaceVariants];
        public readonly ShaderLocs[] distinct;

        /// <summary>
        /// Compiles one shader per canonical variant and points the other variants at it. If
        /// variants 4 and 5 both had the canonical number 4, index 4 would compile and index 5
        /// would only copy the reference, leaving one entry in the distinct list.
        /// </summary>
        public SurfaceFamily(int pixelLights)
        {
            var made = new List<ShaderLocs>();
            for (int v = 0; v < byVariant.Length; v++)
            {
                int c = RaylibShaders.CanonicalVariant(v);
                if (byVariant[c] == null)
                {
                    // Both stages are built with the same variant and lamp count, so what the
                    // vertex stage hands over matches what the fragment stage reads.
                    var sh = new ShaderLocs(RaylibShaders.Variant(RaylibShaders.LitVertex, c, pixelLights), RaylibShaders.Variant(RaylibShaders.LitFragment, c, pixelLights));
                    int envCube = Rl.GetShaderLocation(sh.shader, "envCube");
                    // DrawMesh sets each sampler through the shader's location table, so the cube
                    // sampler must be entered there by hand; otherwise it would not be pointed at
                    // the unit the cube is bound to.
                    if (envCube >= 0) sh.shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapCubemap] = envCube;
                    byVariant[c] = sh;
                    made.Add(sh);
                }
                byVariant[v] = byVariant[c];
            }
            distinct = made.ToArray();
        }
    }

    /// <summary>
    /// Indexed by the number of per-pixel lamps, from 0 up to and including the maximum, hence the
    /// extra entry.
    /// </summary>
    private readonly SurfaceFamily?[] _families = new SurfaceFamily?[RaylibShaders.MaxPixelLights + 1];
    // This camera's family: as many per-pixel lamps as its light list leads with.
    private SurfaceFamily _family;
    /// <summary>
    /// Set per camera from its wetness; DrawMesh adds the wet variant to every surface while it is
    /// true.
    /// </summary>
    private bool _wet;
    /// <summary>
    /// The surface shader whose material and light uniforms the two other cached values describe; a
    /// change of shader makes both stale.
    /// </summary>
    private ShaderLocs? _lastSurface;
    private readonly ShaderLocs _sky, _projector, _batch, _edgeFilter, _scaleUp;
    /// <summary>
    /// One raylib material reused by all mesh draws. Each draw sets its shader and first map; the
    /// cube slot is written only by DrawMesh when the material or the shader changes.
    /// </summary>
    private RlMaterial _material;
    private readonly RaylibPainter _painter = new();
    /// <summary>
    /// Scratch arrays filled by PackLights and read by SetLights, with entry i of all four
    /// describing the same light. They hold MaxLights entries, so a light set may not count more
    /// than that.
    /// </summary>
    private readonly Vector3[] _lightPos = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightDir = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightParams = new Vector4[RaylibShaders.MaxLights];
    /// <summary>
    /// True between BeginTextureMode and EndTextureMode, so that EndCamera ends texture mode only
    /// for cameras that started it.
    /// </summary>
    private bool _targetBound;
    // With edge smoothing on, the screen's cameras draw here; the overlay's start filters it onto the screen.
    private RlRenderTexture _scene, _smoothed;
    /// <summary>
    /// Set when a screen camera drew into the scene texture and cleared once that picture is
    /// filtered, so an overlay without such a camera before it leaves the window alone.
    /// </summary>
    private bool _sceneDrawn;
    private readonly RenderScale _renderScale = new();
    /// <summary>
    /// The sky is owed from BeginCamera until the first blended draw or EndCamera. The orthographic
    /// flag tells the sky pass whether culling was on and has to return.
    /// </summary>
    private bool _skyPending, _orthographic;
    // Batches (particles, trails, sprites) go to the GPU as one buffer per draw, not vertex by vertex.
    // A software rasteriser finishes every queued draw before a buffer they read is written again, so
    // each batch of a frame gets a buffer of its own: writing them never waits for the picture.
    private const int BatchBuffers = 32;
    /// <summary>
    /// Used as a ring: _batchNext is the buffer to fill next.
    /// </summary>
    private readonly RlMesh[] _batchMeshes = new RlMesh[BatchBuffers];
    /// <summary>
    /// Room in vertices for each batch buffer, 0 while it has none. Kept apart from the mesh
    /// because the mesh's own vertex count is overwritten with the filled count at each use.
    /// </summary>
    private readonly int[] _batchCapacities = new int[BatchBuffers];
    private int _batchNext;
    // The same for the immediate-mode batch the overlay, the sky and screen passes go through.
    private readonly Raylib_cs.RenderBatch* _immediate;
    /// <summary>
    /// Factors from viewport units to pixels of the bound picture, kept so that DrawProjected can
    /// scale its scissor box as BeginCamera scaled the viewport. They stay 1 for a camera with its
    /// own render texture.
    /// </summary>
    private float _scaleX = 1f, _scaleY = 1f;
    /// <summary>
    /// int.MinValue stands for no mask sent yet, which makes the next draw send its own.
    /// </summary>
    private int _lastLightMask = int.MinValue;
    // This camera's lights lit per vertex, one bit each.
    private int _vertexBits;
    /// <summary>
    /// Compared by reference. A run of draws with one material sends its gloss, emission, colours
    /// for reflection and UV transform once, while its main texture and main colour are read again
    /// for each draw.
    /// </summary>
    private Rendering.Material? _lastMaterial;
    // The cube sampler always has a cube bound, so it never shares a unit with a 2D sampler.
    private readonly uint _blackCube;

    /// <summary>
    /// Needs a live GPU context, since shaders, the cube and the batch are created here.
    /// </summary>
    public RaylibRenderer()
    {
        // Gives the field a family before any camera has begun; other lamp counts compile when a
        // camera first asks for them.
        _family = FamilyFor(0);
        _sky = new ShaderLocs(RaylibShaders.SkyVertex, RaylibShaders.SkyFragment);
        _projector = new ShaderLocs(RaylibShaders.ProjectorVertex, RaylibShaders.ProjectorFragment);
        _batch = new ShaderLocs(RaylibShaders.BatchVertex, RaylibShaders.BatchFragment);
        _edgeFilter = new ShaderLocs(RaylibShaders.ScreenVertex, RaylibShaders.EdgeFilterFragment);
        _scaleUp = new ShaderLocs(RaylibShaders.ScreenVertex, RaylibShaders.ScaleUpFragment);
        _material = Rl.LoadMaterialDefault();
        // Six one-pixel faces, one for each side of a cube of size 1.
        var black = stackalloc Color32[6];
        _blackCube = Rlgl.LoadTextureCubemap(black, 1, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        // rlgl keeps the pointer, so the batch lives outside the managed heap.
        _immediate = (Raylib_cs.RenderBatch*)NativeMemory.Alloc((nuint)sizeof(Raylib_cs.RenderBatch));
        *_immediate = Rlgl.LoadRenderBatch(BatchBuffers, 2048);
        // From here on rlgl queues its immediate-mode vertices in this batch, until Dispose hands
        // rlgl back its own.
        Rlgl.SetRenderBatchActive(_immediate);
    }

    public RaylibPainter Painter => _painter;

    /// <summary>The share of the window's size the 3D picture is drawn at.</summary>
    public float PictureScale => _renderScale.Current;

    // ---- cameras ----------------------------------------------------------------------------

    public void BeginCamera(in CameraFrame f, LightSet lights)
    {
        // Vertices still queued belong to the previous target and matrices, so they must be drawn
        // before either changes.
        Rlgl.DrawRenderBatchActive();
        float scaleX = 1f, scaleY = 1f;
        _scaleX = _scaleY = 1f;
        if (f.target != null)
        {
            var t = TargetFor(f.target);
            Rl.BeginTextureMode(t.target);
            _targetBound = true;
        }
        else
        {
            // The viewport is in framebuffer pixels; the screen size is in window units.
            scaleX = Rl.GetRenderWidth() / (float)Math.Max(1, Rl.GetScreenWidth());
            // For a window 1280 wide with a framebuffer of 2560 the factor is 2. If the scene
            // texture is 1920 wide, it is then multiplied by 1920/2560, giving 1.5, so a viewport
            // starting at 640 lands on pixel 960 of that texture.
            scaleY = Rl.GetRenderHeight() / (float)Math.Max(1, Rl.GetScreenHeight());
            if (QualitySettings.antiAliasing > 0)
            {
                // All screen cameras of a frame share this texture. The picture scale is updated
                // only in BeginOverlay, so it does not change the size between them.
                var target = SceneTarget();
                Rl.BeginTextureMode(target);
                _targetBound = true;
                _sceneDrawn = true;
                scaleX *= target.Texture.Width / (float)Math.Max(1, Rl.GetRenderWidth());
                scaleY *= target.Texture.Height / (float)Math.Max(1, Rl.GetRenderHeight());
            }
            _scaleX = scaleX;
            _scaleY = scaleY;
        }
        // Positions are cut down to whole pixels, and the size is held at 1 or more so that a tiny
        // viewport does not become empty.
        int vx = (int)(f.viewport.x * scaleX), vy = (int)(f.viewport.y * scaleY);
        int vw = Math.Max(1, (int)(f.viewport.width * scaleX)), vh = Math.Max(1, (int)(f.viewport.height * scaleY));
        Rlgl.Viewport(vx, vy, vw, vh);

        if (f.clearFlags != CameraClearFlags.Nothing)
        {
            // Clearing ignores the viewport, so without the scissor a camera covering part of the
            // target would wipe all of it.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            // With a skybox the horizon colour goes down first. It also remains as the background
            // if the sky matrix cannot be inverted and no sky is drawn.
            var bg = f.clearFlags == CameraClearFlags.Skybox ? f.skyHorizon : f.background;
            Rlgl.ClearColor(ToByte(bg.r), ToByte(bg.g), ToByte(bg.b), 255);
            // ClearScreenBuffers clears colour and depth together, so a depth-only clear masks
            // colour writes around the call. The mask has to be lifted again or later draws would
            // leave no colour.
            if (f.clearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (f.clearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }

        _wet = f.wetness > 0f;
        // Comes before the uniforms below: it fills the arrays and vertex bits that SetLights
        // sends, and its result selects the family they are sent to.
        _family = FamilyFor(PackLights(lights));
        // Which variants the coming draws will use is not known yet, so each distinct shader of
        // the family gets the camera's values now. Other families are left until a camera selects
        // them.
        for (int i = 0; i < _family.distinct.Length; i++)
        {
            var sh = _family.distinct[i];
            SetCameraUniforms(sh, f);
            SetLights(sh, lights.count, f);
            // Must agree with the cull side chosen further down, which follows the same flag.
            SetInt(sh.shader, sh.invertFacing, Rendering.GL.invertCulling ? 1 : 0);
        }
        SetCameraUniforms(_projector, f);
        SetCameraUniforms(_batch, f);
        SetCameraUniforms(_sky, f);

        // The sky waits for the opaque scene, so only the pixels it leaves open are shaded.
        _skyPending = f.clearFlags == CameraClearFlags.Skybox && SetSkyMatrix(f);
        _orthographic = f.orthographic;

        // The projection is pushed here and popped in EndCamera, so the two calls have to come in
        // pairs. The model-view matrix is not pushed; EndCamera resets it to identity.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = f.projection;
        // rlgl reads sixteen floats with the translation in the last four, which is how Matrix4x4
        // lies in memory, so nothing is transposed here.
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = f.view;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Orthographic views carry flat 2D content whose winding is not guaranteed.
        if (f.orthographic) Rlgl.DisableBackfaceCulling();
        // OpenGL takes counter-clockwise triangles as front faces by default, so culling the front
        // keeps the clockwise ones; invertCulling swaps the two.
        Rlgl.SetCullFace(Rendering.GL.invertCulling ? CullBack : CullFront);
        // SetLights has just rewritten uniforms that DrawMesh also sets, and the family may have
        // changed, so all three cached values are dropped and the first draw sends everything.
        _lastLightMask = int.MinValue;
        _lastMaterial = null;
        _lastSurface = null;
    }

    /// <summary>
    /// Closes what BeginCamera opened and restores the state raylib's 2D drawing expects: no depth
    /// test, back faces culled, alpha blending and a viewport over the whole framebuffer.
    /// </summary>
    public void EndCamera()
    {
        // Pays the sky when no blended draw has done so, and must run while the camera's target
        // and depth buffer are still bound.
        DrawPendingSky();
        Rlgl.DrawRenderBatchActive();
        // Popping writes into the current matrix mode, so projection has to be selected first to
        // match the push.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rl.EndBlendMode();
        if (_targetBound)
        {
            Rl.EndTextureMode();
            _targetBound = false;
        }
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
    }

    /// <summary>
    /// Shared by shaders that use different subsets of these values; the ones a shader lacks are
    /// skipped by their location. With fog off the mode goes over as 0, whatever the frame's fog
    /// mode says.
    /// </summary>
    private static void SetCameraUniforms(ShaderLocs s, in CameraFrame f)
    {
        SetVec3(s.shader, s.viewPos, f.position);
        int mode = f.fog ? (int)f.fogMode : 0;
        SetVec4(s.shader, s.fogParams, new Vector4(mode, f.fogDensity, f.fogStart, f.fogEnd));
        SetColor3(s.shader, s.fogColor, f.fogColor);
        SetColor3(s.shader, s.skyTop, f.skyTop);
        SetColor3(s.shader, s.skyHorizon, f.skyHorizon);
    }

    /// <summary>
    /// Lays this camera's lights out as the surface shaders read them, once for all of them; returns
    /// how many the list leads with that have a per-pixel share (the render system lists those first).
    /// The shader lights that many per pixel; one listed later, or beyond the most a shader takes, is
    /// lit per vertex whole instead.
    /// </summary>
    private int PackLights(LightSet lights)
    {
        // Counting stops at the first light not marked per pixel. With marks yes, yes, no, yes and
        // a maximum of at least 2 that still allows them, the count is 2 and the fourth light is
        // lit per vertex. If the first two weigh 1 and 0.4, bits 1, 2 and 3 are set and the vertex
        // bits are 14.
        int n = lights.count, pixelCount = 0, vertexBits = 0;
        while (pixelCount < n && pixelCount < RaylibShaders.MaxPixelLights && lights.perPixel[pixelCount]) pixelCount++;
        for (int i = 0; i < n; i++)
        {
            _lightPos[i] = lights.position[i];
            _lightDir[i] = lights.direction[i];
            _lightColor[i] = lights.color[i];
            // Keeps the division below finite for a light with a range of zero.
            float range = Math.Max(lights.range[i], 1e-3f);
            float pixelShare = i < pixelCount ? lights.pixelWeight[i] : 0f;
            // In order: inverse squared range, cosine of the outer cone, inverse width of the
            // cone's soft edge and per-pixel share. Range 10 with cosines 0.9 inside and 0.8
            // outside gives 0.01, 0.8 and 10. Equal cosines would divide by zero, so the width is
            // held at 1e-4 or more, which gives 10000.
            _lightParams[i] = new Vector4(1f / (range * range), lights.cosOuter[i], 1f / Math.Max(lights.cosInner[i] - lights.cosOuter[i], 1e-4f), pixelShare);
            // A light handing over is evaluated both ways, each with its share.
            if (pixelShare < 1f) vertexBits |= 1 << i;
        }
        _vertexBits = vertexBits;
        return pixelCount;
    }

    /// <summary>Hands one surface shader the camera's ambient, sun and the <paramref name="n"/> lights <see cref="PackLights"/> laid out.</summary>
    private void SetLights(ShaderLocs s, int n, in CameraFrame f)
    {
        // PackLights must have run for this camera, as the arrays and vertex bits are read from
        // the fields it filled.
        SetColor3(s.shader, s.ambient, f.ambient);
        SetVec3(s.shader, s.sunDir, Vector3.Normalize(f.sunDirection));
        SetColor3(s.shader, s.sunColor, f.sunColor);
        SetInt(s.shader, s.sunOn, f.sunColor.r + f.sunColor.g + f.sunColor.b > 0f ? 1 : 0);
        SetFloat(s.shader, s.wetness, f.wetness);
        SetInt(s.shader, s.lightCount, n);
        SetInt(s.shader, s.vertexLights, _vertexBits);
        // The count of 0 has already been sent, so the light arrays need not be.
        if (n == 0) return;
        fixed (Vector3* p = _lightPos) Rl.SetShaderValueV(s.shader, s.lightPos, p, Raylib_cs.ShaderUniformDataType.Vec3, n);
        fixed (Vector3* p = _lightDir) Rl.SetShaderValueV(s.shader, s.lightDir, p, Raylib_cs.ShaderUniformDataType.Vec3, n);
        fixed (Vector3* p = _lightColor) Rl.SetShaderValueV(s.shader, s.lightColor, p, Raylib_cs.ShaderUniformDataType.Vec3, n);
        fixed (Vector4* p = _lightParams) Rl.SetShaderValueV(s.shader, s.lightParams, p, Raylib_cs.ShaderUniformDataType.Vec4, n);
    }

    /// <summary>
    /// The first call for a lamp count compiles that whole family, so the camera that causes it
    /// pays for the compilation.
    /// </summary>
    private SurfaceFamily FamilyFor(int pixelLights)
        => _families[pixelLights] ??= new SurfaceFamily(pixelLights);

    /// <summary>
    /// Gives the sky shader the way back from clip space to the world. False means view times
    /// projection has no inverse; the caller then leaves the sky out. The matrix is sent
    /// untransposed, unlike the model matrix in DrawMesh, and the shader relies on that layout.
    /// </summary>
    private bool SetSkyMatrix(in CameraFrame f)
    {
        if (!Matrix4x4.Invert(f.view * f.projection, out var inv)) return false;
        Rl.SetShaderValueMatrix(_sky.shader, _sky.invViewProj, inv);
        return true;
    }

    /// <summary>Paints the sky behind what is drawn so far; called before the first blended draw and at the camera's end.</summary>
    private void DrawPendingSky()
    {
        if (!_skyPending) return;
        // Cleared before drawing, so the sky is painted at most once per camera however many
        // blended draws follow.
        _skyPending = false;
        Rlgl.DrawRenderBatchActive();
        // The quad is given in clip space: no matrices apply.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        // The sky is tested against the scene's depth but writes none of its own, so later blended
        // draws are still tested only against real surfaces.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rl.BeginShaderMode(_sky.shader);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        // Leaving the shader draws the queued triangles with it, so this has to happen before the
        // matrices are popped.
        Rl.EndShaderMode();
        // rlgl keeps one stack for both modes: pop in the reverse order of the pushes.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.EnableDepthMask();
        // BeginCamera left culling off for orthographic views, and it must stay off for the rest
        // of such a camera.
        if (!_orthographic) Rlgl.EnableBackfaceCulling();
    }

    // ---- meshes -----------------------------------------------------------------------------

    public void DrawMesh(Rendering.Mesh mesh, int subMesh, Rendering.Material material, in Matrix4x4 model, int lightMask)
    {
        var gpu = Upload(mesh);
        // Covers a mesh with bad indices, a sub-mesh number past the end and a sub-mesh without
        // triangles; each is silently left out.
        if (gpu == null || subMesh >= gpu.subs.Length || !gpu.ok[subMesh]) return;
        var shader = material.shader;
        // The variant index is a sum of flags: a lit, textured material that does not reflect,
        // seen by a dry camera, gives Lit | Textured.
        var s = _family.byVariant[(shader.lit ? RaylibShaders.Lit : 0) | (shader.reflective ? RaylibShaders.Reflective : 0)
            | (_wet ? RaylibShaders.Wet : 0) | (material.mainTexture != null ? RaylibShaders.Textured : 0)];
        if (!ReferenceEquals(s, _lastSurface))
        {
            // Uniform values belong to each shader program, so the newly chosen one may still hold
            // those of another material or mask.
            _lastSurface = s;
            _lastMaterial = null;
            _lastLightMask = int.MinValue;
        }
        if (!ReferenceEquals(material, _lastMaterial))
        {
            SetVec4(s.shader, s.uvTransform, new Vector4(material.mainTextureScale, material.mainTextureOffset.X, material.mainTextureOffset.Y));
            SetColor3(s.shader, s.emission, material.emission);
            float gloss = material.glossiness;
            SetFloat(s.shader, s.gloss, gloss);
            // Gloss 0 gives an exponent of 2, gloss 0.5 gives 64 and gloss 1 gives 2048, so
            // highlights tighten evenly as gloss rises. The strength below grows with the square,
            // 0.4 at gloss 0.5 and 1.6 at gloss 1.
            SetFloat(s.shader, s.shininess, MathF.Pow(2f, gloss * 10f + 1f));
            SetFloat(s.shader, s.specStrength, gloss * gloss * 1.6f);
            SetVec4(s.shader, s.color2, material.color2.ToVector4());
            SetVec4(s.shader, s.reflectColor, material.reflectColor.ToVector4());
            // Stays 0 unless the shader reflects and the material holds a cube; envOn then tells
            // the shader to do without, and the black cube fills the slot.
            uint cube = shader.reflective && material.cube is Cubemap c ? CubeOf(c) : 0;
            SetInt(s.shader, s.envOn, cube != 0 ? 1 : 0);
            _material.Maps[CubeSlot].Texture = new RlTexture { Id = cube != 0 ? cube : _blackCube, Width = 1, Height = 1, Mipmaps = 1 };
            _lastMaterial = material;
        }
        if (lightMask != _lastLightMask)
        {
            SetInt(s.shader, s.lightMask, lightMask & 0xFFFF);
            // The lowest light of this mesh that needs vertex lighting. With vertex bits 14 and
            // mask 13 the common bits are 12, so the result is 2. With none in common it is 32,
            // past all 16 light bits.
            SetInt(s.shader, s.firstVertexLight, BitOperations.TrailingZeroCount(lightMask & _vertexBits & 0xFFFF));
            SetInt(s.shader, s.sunOn, (lightMask & (1 << 16)) != 0 ? 1 : 0);
            _lastLightMask = lightMask;
        }
        _material.Shader = s.shader;
        _material.Maps[0].Texture = TextureOf(material.mainTexture);
        _material.Maps[0].Color = ToRl(material.color);
        var blend = material.shader.blend;
        if (blend != BlendMode.Opaque)
        {
            // A blended surface writes no depth, so a sky painted after it would cover it wherever
            // no opaque surface lies behind.
            DrawPendingSky();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rl.BeginBlendMode(ToRl(blend));
        }
        // raylib's Matrix struct stores its elements row by row with the translation in the last
        // column, while Matrix4x4 has it in the last row, hence the transpose.
        Rl.DrawMesh(gpu.subs[subMesh], _material, Matrix4x4.Transpose(model));
        if (blend != BlendMode.Opaque)
        {
            Rl.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Draws a sub-mesh a second time through the projector shader, blending the cookie's light
    /// onto what is already there, or multiplying it in to darken. It needs the camera's matrices
    /// and scale, so it belongs between BeginCamera and EndCamera.
    /// </summary>
    public void DrawProjected(Rendering.Mesh mesh, int subMesh, in Matrix4x4 model, in ProjectorDraw p)
    {
        var gpu = Upload(mesh);
        if (gpu == null || subMesh >= gpu.subs.Length || !gpu.ok[subMesh]) return;
        var area = p.screenArea;
        // An area under one unit either way has nothing worth shading, and leaving here keeps the
        // sky pending.
        if (area.width < 1f || area.height < 1f) return;
        DrawPendingSky();
        var s = _projector;
        Rl.SetShaderValueMatrix(s.shader, s.projectorViewProj, p.viewProjection);
        SetVec3(s.shader, s.projectorPos, p.position);
        SetInt(s.shader, s.darken, p.darken ? 1 : 0);
        _material.Shader = s.shader;
        _material.Maps[0].Texture = TextureOf(p.cookie);
        _material.Maps[0].Color = ToRl(p.color);
        Rlgl.DrawRenderBatchActive();
        // Only the pixels the pool can reach are shaded.
        Rlgl.EnableScissorTest();
        // The corner is rounded down, which can cost the far edge a pixel, hence the added 1. A
        // box from 10.9 with width 5 ends at 15.9: corner 10 and width 5 would stop at 15, width 6
        // reaches 16.
        Rlgl.Scissor((int)(area.x * _scaleX), (int)(area.y * _scaleY), (int)MathF.Ceiling(area.width * _scaleX) + 1, (int)MathF.Ceiling(area.height * _scaleY) + 1);
        Rlgl.DisableDepthMask();
        Rl.BeginBlendMode(p.darken ? Raylib_cs.BlendMode.Multiplied : Raylib_cs.BlendMode.Additive);
        Rl.DrawMesh(gpu.subs[subMesh], _material, Matrix4x4.Transpose(model));
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        // The scissor has to go, or the draws that follow would be confined to this box.
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Returns the mesh's GPU copy, bringing it up to date first. Null comes back only on the call
    /// that finds bad indices; later calls for that version return an entry with no sub-meshes,
    /// which the callers' range check skips.
    /// </summary>
    private GpuMesh? Upload(Rendering.Mesh mesh)
    {
        if (mesh.gpu is not GpuMesh gpu) mesh.gpu = gpu = new GpuMesh();
        if (gpu.version == mesh.version) return gpu;
        int subs = mesh.subMeshCount;
        // UploadSub uses the indices to look up vertices directly, so they are checked before it
        // runs.
        if (!mesh.IndicesValid())
        {
            Log.Error($"Mesh '{mesh.name}' has triangle indices beyond its {mesh.vertexCount} vertices; not drawn");
            FreeMesh(gpu);
            // Recording the rejected version keeps the error to one log line per version instead
            // of one per draw.
            gpu.version = mesh.version;
            return null;
        }
        // A different number of sub-meshes starts over with empty entries. With the same number,
        // UploadSub decides for each whether its buffers can stay.
        if (gpu.subs.Length != subs)
        {
            FreeMesh(gpu);
            gpu.subs = new RlMesh[subs];
            gpu.ok = new bool[subs];
            gpu.capacity = new int[subs];
        }
        for (int s = 0; s < subs; s++) UploadSub(mesh, s, ref gpu.subs[s], ref gpu.ok[s], ref gpu.capacity[s]);
        gpu.version = mesh.version;
        return gpu;
    }

    // Which uploaded vertex each mesh vertex became while a sub-mesh is indexed; -1 between uploads.
    private static int[] _slot = Array.Empty<int>();

    /// <summary>
    /// Rebuilds one sub-mesh's buffers, either as shared vertices with 16-bit indices or as a plain
    /// list of three vertices per triangle. The ref parameters are the entry in GpuMesh, so
    /// buffers, ok and capacity have to be left consistent on each way out.
    /// </summary>
    private static void UploadSub(Rendering.Mesh mesh, int sub, ref RlMesh m, ref bool ok, ref int capacity)
    {
        var tris = mesh.SubMeshRaw(sub);
        var pos = mesh.VerticesRaw;
        var nrm = mesh.NormalsRaw;
        var uv = mesh.UvRaw;
        var col = mesh.ColorsRaw;
        int n = tris.Length;
        if (n == 0)
        {
            // An empty sub-mesh gives up its buffers; clearing the entry keeps them from being
            // unloaded twice.
            if (ok) Rl.UnloadMesh(m);
            m = default;
            ok = false;
            capacity = 0;
            return;
        }
        // An attribute counts only if it has one value per position. Otherwise normals are worked
        // out per triangle, UVs become zero and colours white.
        bool hasN = nrm.Length == pos.Length, hasUv = uv.Length == pos.Length, hasC = col.Length == pos.Length;
        // Shared corners are shaded once when the triangles are indexed. Meshes without normals are
        // lit flat, one normal per triangle, and dynamic ones change shape too often to re-index.
        bool slotted = hasN && !mesh.isDynamic;
        int verts = slotted ? AssignSlots(tris, pos.Length) : n;
        // Indexing pays only if corners are shared, and 16-bit indices reach 65536 vertices. A
        // quad with triangles 0,1,2 and 0,2,3 has 6 corners but 4 vertices, so it is indexed.
        bool indexed = slotted && verts <= ushort.MaxValue + 1 && verts < n;
        if (slotted && !indexed)
        {
            // AssignSlots has already marked the table; it must be all -1 again before the next
            // sub-mesh, even though this one becomes a plain list.
            ClearSlots(tris);
            verts = n;
        }
        // Buffers are reused while the data fits; a dynamic mesh that grows gets room to spare so
        // changing counts (skid marks, terrain) do not reallocate every frame.
        bool reuse = ok && indexed == (m.Indices != null) && verts <= capacity && (mesh.isDynamic || verts == capacity)
            && (!indexed || m.TriangleCount * 3 == n);
        if (!reuse)
        {
            if (ok) Rl.UnloadMesh(m);
            // A dynamic mesh with 700 vertices gets room for 1024; a static one gets just what it
            // needs.
            capacity = mesh.isDynamic ? Math.Max(verts, (int)BitOperations.RoundUpToPowerOf2((uint)verts)) : verts;
            m = default;
            // UploadMesh sizes the GPU buffers by this count, so it holds the full capacity until
            // the upload is done.
            m.VertexCount = capacity;
            // Taken from raylib's allocator because UnloadMesh frees these arrays with it. They
            // stay allocated after the upload and are refilled on a later refresh.
            m.Vertices = (float*)Rl.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            m.Normals = (float*)Rl.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            m.TexCoords = (float*)Rl.MemAlloc((uint)(capacity * 2 * sizeof(float)));
            m.Colors = (byte*)Rl.MemAlloc((uint)(capacity * 4));
            // The upload sizes the index buffer by the triangle count.
            m.TriangleCount = n / 3;
            if (indexed) m.Indices = (ushort*)Rl.MemAlloc((uint)(n * sizeof(ushort)));
        }
        for (int i = 0; i < n; i++)
        {
            int v = tris[i];
            // Shared vertices are written once for each corner that uses them, with the same
            // values each time.
            int at = indexed ? _slot[v] : i;
            if (indexed) m.Indices[i] = (ushort)at;
            Vector3 nn;
            if (hasN) nn = nrm[v];
            else
            {
                // No normals: light each triangle flat.
                int t0 = i - i % 3;
                var a = pos[tris[t0]]; var b = pos[tris[t0 + 1]]; var c = pos[tris[t0 + 2]];
                var cr = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no usable direction, so it faces up instead
                // of producing invalid numbers.
                nn = cr.LengthSquared() > 1e-20f ? Vector3.Normalize(cr) : Vector3.UnitY;
            }
            var p = pos[v];
            m.Vertices[at * 3] = p.X; m.Vertices[at * 3 + 1] = p.Y; m.Vertices[at * 3 + 2] = p.Z;
            m.Normals[at * 3] = nn.X; m.Normals[at * 3 + 1] = nn.Y; m.Normals[at * 3 + 2] = nn.Z;
            var t = hasUv ? uv[v] : Vector2.Zero;
            m.TexCoords[at * 2] = t.X; m.TexCoords[at * 2 + 1] = t.Y;
            var c32 = hasC ? new Color32(col[v]) : new Color32(255, 255, 255, 255);
            m.Colors[at * 4] = c32.r; m.Colors[at * 4 + 1] = c32.g; m.Colors[at * 4 + 2] = c32.b; m.Colors[at * 4 + 3] = c32.a;
        }
        if (indexed) ClearSlots(tris);
        if (reuse)
        {
            // The second argument is the buffer's place in raylib's mesh: 0 positions, 1 UVs, 2
            // normals, 3 colours. Only the filled bytes are sent.
            Rl.UpdateMeshBuffer(m, 0, m.Vertices, verts * 3 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(m, 1, m.TexCoords, verts * 2 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(m, 2, m.Normals, verts * 3 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(m, 3, m.Colors, verts * 4, 0);
            if (indexed) Rl.UpdateMeshBuffer(m, IndexBuffer, m.Indices, n * sizeof(ushort), 0);
        }
        else
        {
            Rl.UploadMesh(ref m, mesh.isDynamic);
        }
        // Only the filled part is drawn.
        m.VertexCount = verts;
        m.TriangleCount = n / 3;
        ok = true;
    }

    /// <summary>The mesh's index of its index buffer among its buffers.</summary>
    private const int IndexBuffer = 6;

    /// <summary>Numbers the distinct vertices the triangles use in first-use order; returns how many.</summary>
    private static int AssignSlots(int[] tris, int vertexCount)
    {
        if (_slot.Length < vertexCount)
        {
            // The old table can be dropped because it holds only -1 between uploads. Rounding up
            // to a power of two keeps slightly larger meshes from allocating again.
            _slot = new int[(int)BitOperations.RoundUpToPowerOf2((uint)vertexCount)];
            Array.Fill(_slot, -1);
        }
        int k = 0;
        for (int i = 0; i < tris.Length; i++)
            if (_slot[tris[i]] < 0) _slot[tris[i]] = k++;
        return k;
    }

    /// <summary>
    /// Resets only the entries these triangles touched, so the cost follows the sub-mesh and not
    /// the size of the table.
    /// </summary>
    private static void ClearSlots(int[] tris)
    {
        for (int i = 0; i < tris.Length; i++) _slot[tris[i]] = -1;
    }

    /// <summary>
    /// Unloads the sub-meshes that own buffers and empties the arrays. The version is left as it
    /// was, so a caller that keeps the entry must set it.
    /// </summary>
    private static void FreeMesh(GpuMesh gpu)
    {
        for (int i = 0; i < gpu.subs.Length; i++)
            if (gpu.ok[i]) Rl.UnloadMesh(gpu.subs[i]);
        gpu.subs = Array.Empty<RlMesh>();
        gpu.ok = Array.Empty<bool>();
        gpu.capacity = Array.Empty<int>();
    }

    // ---- batches ----------------------------------------------------------------------------

    public void DrawTriangles(Texture? texture, BlendMode blend, BatchVertex[] vertices, int count)
    {
        // Drops an incomplete last triangle: 8 vertices become 6, and fewer than 3 draw nothing.
        count -= count % 3;
        if (count < 3) return;
        DrawPendingSky();
        Rlgl.DrawRenderBatchActive();
        // Must come after the flush above and before the draw; the reference points into the ring,
        // so the mesh is used without being copied back.
        ref var batch = ref FillBatchMesh(vertices, count);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rl.BeginBlendMode(ToRl(blend));
        SetInt(_batch.shader, _batch.additive, blend == BlendMode.Additive ? 1 : 0);
        _material.Shader = _batch.shader;
        _material.Maps[0].Texture = TextureOf(texture);
        _material.Maps[0].Color = new RlColor(255, 255, 255, 255);
        // The identity model matrix means the vertices are taken as world positions.
        Rl.DrawMesh(batch, _material, Matrix4x4.Identity);
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        // Culling returns only where BeginCamera had it on; with no current camera it is switched
        // on.
        if (!(Camera.current?.orthographic ?? false)) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Copies the vertices into the next batch buffer in turn and returns it, ready to draw.</summary>
    private ref RlMesh FillBatchMesh(BatchVertex[] vertices, int count)
    {
        int slot = _batchNext;
        // Steps to the next buffer and goes from 31 back to 0.
        _batchNext = (_batchNext + 1) % BatchBuffers;
        ref var mesh = ref _batchMeshes[slot];
        ref int capacity = ref _batchCapacities[slot];
        if (count > capacity)
        {
            if (capacity > 0) Rl.UnloadMesh(mesh);
            // The smallest buffer is 3072 rounded up, so 4096 vertices; a batch of 5000 gets 8192.
            // A buffer only grows, so batches of steady size soon stop allocating.
            capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 3 * 1024));
            mesh = default;
            mesh.VertexCount = capacity;
            mesh.TriangleCount = capacity / 3;
            mesh.Vertices = (float*)Rl.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Rl.MemAlloc((uint)(capacity * 2 * sizeof(float)));
            mesh.Colors = (byte*)Rl.MemAlloc((uint)(capacity * 4));
            Rl.UploadMesh(ref mesh, true);
        }
        var pos = mesh.Vertices;
        var uv = mesh.TexCoords;
        var col = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            ref var v = ref vertices[i];
            pos[i * 3] = v.position.X; pos[i * 3 + 1] = v.position.Y; pos[i * 3 + 2] = v.position.Z;
            uv[i * 2] = v.uv.X; uv[i * 2 + 1] = v.uv.Y;
            col[i * 4] = v.color.r; col[i * 4 + 1] = v.color.g; col[i * 4 + 2] = v.color.b; col[i * 4 + 3] = v.color.a;
        }
        Rl.UpdateMeshBuffer(mesh, 0, pos, count * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(mesh, 1, uv, count * 2 * sizeof(float), 0);
        // Buffer 2, the normals, is passed over because batch meshes have none.
        Rl.UpdateMeshBuffer(mesh, 3, col, count * 4, 0);
        // These counts are what DrawMesh draws, so vertices left from a larger earlier batch stay
        // unseen.
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        return ref mesh;
    }

    // ---- overlay ----------------------------------------------------------------------------

    public IPainter2D BeginOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        if (_sceneDrawn) FilterSceneOntoScreen();
        // Once per frame, after the screen cameras: the next frame's picture size follows this one's cost.
        _renderScale.Update(QualitySettings.antiAliasing > 0 && QualitySettings.holdFrameRate, RaylibHost.LastWorkSeconds, Time.unscaledDeltaTime);
        Rlgl.DisableDepthTest();
        _painter.Begin(this);
        return _painter;
    }

    public void EndOverlay() => _painter.End();

    private RlRenderTexture SceneTarget()
    {
        // A framebuffer of 1920 by 1080 at scale 0.75 gives a texture of 1440 by 810. Each side is
        // held at 1 or more.
        float scale = _renderScale.Current;
        return Sized(ref _scene, Math.Max(1, (int)MathF.Round(Rl.GetRenderWidth() * scale)), Math.Max(1, (int)MathF.Round(Rl.GetRenderHeight() * scale)));
    }

    /// <summary>The render texture at this size, made again (read filtered) only when the size changed.</summary>
    private static RlRenderTexture Sized(ref RlRenderTexture target, int w, int h)
    {
        // An id of 0 means the texture has not been made. Remaking it discards its contents, and
        // the field is updated through the ref so the old one is not unloaded again.
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return target;
        if (target.Id != 0) Rl.UnloadRenderTexture(target);
        target = Rl.LoadRenderTexture(w, h);
        Rl.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        return target;
    }

    private void FilterSceneOntoScreen()
    {
        _sceneDrawn = false;
        int screenW = Rl.GetRenderWidth(), screenH = Rl.GetRenderHeight();
        var s = _edgeFilter;
        // The size of one scene texel in UV units, which lets the filter step to neighbouring
        // texels.
        var texel = new Vector2(1f / _scene.Texture.Width, 1f / _scene.Texture.Height);
        Rl.SetShaderValue(s.shader, s.texel, &texel, Raylib_cs.ShaderUniformDataType.Vec2);
        if (_scene.Texture.Width == screenW && _scene.Texture.Height == screenH)
        {
            Rlgl.Viewport(0, 0, screenW, screenH);
            ScreenPass(s.shader, _scene.Texture.Id);
        }
        else
        {
            // A smaller picture is smoothed at its own size, where the filter reads whole texels,
            // and then scaled up to the window in one filtered read a pixel.
            var smoothed = Sized(ref _smoothed, _scene.Texture.Width, _scene.Texture.Height);
            Rl.BeginTextureMode(smoothed);
            ScreenPass(s.shader, _scene.Texture.Id);
            Rl.EndTextureMode();
            // Needed because the pass before it drew into a texture, with a viewport of that
            // texture's size.
            Rlgl.Viewport(0, 0, screenW, screenH);
            ScreenPass(_scaleUp.shader, smoothed.Texture.Id);
        }
        // ScreenPass leaves culling switched off.
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One full-screen quad through <paramref name="shader"/>, reading <paramref name="texture"/>, untested for depth.</summary>
    private static void ScreenPass(RlShader shader, uint texture)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rl.BeginShaderMode(shader);
        Rlgl.Begin(RlTriangles);
        // Set after Begin, because a new draw call starts with the default texture.
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        // UV 0,0 goes with the bottom-left corner, since OpenGL stores render textures from the
        // bottom up; the picture needs no flip.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        // Draws the quad while its texture, shader and the caller's viewport still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rl.EndShaderMode();
    }

    // ---- textures ---------------------------------------------------------------------------

    internal RlTexture TextureOf(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2: return Upload(t2).texture;
            case RenderTexture rt: return TargetFor(rt).target.Texture;
            // A null texture, or a kind not handled above, reads as rlgl's single white pixel, so
            // the tint colour shows unchanged.
            default: return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    /// <summary>
    /// Does as little as the change asks for: new pixels of the same size are written in place,
    /// another size or a texture with mipmaps is loaded afresh, and a change of filter or wrap only
    /// reaches the settings further down.
    /// </summary>
    private GpuTexture Upload(Texture2D t)
    {
        if (t.gpu is not GpuTexture gpu) t.gpu = gpu = new GpuTexture();
        if (gpu.version == t.version && gpu.filter == t.filterMode && gpu.wrap == t.wrapMode) return gpu;
        fixed (Color32* px = t.PixelsRaw)
        {
            // Writing in place fills only the top level, so a texture with mipmaps goes the other
            // way and would otherwise keep old smaller levels.
            if (gpu.texture.Id != 0 && gpu.texture.Width == t.width && gpu.texture.Height == t.height && gpu.version != t.version && gpu.texture.Mipmaps == 1)
                Rlgl.UpdateTexture(gpu.texture.Id, 0, 0, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, px);
            else if (gpu.version != t.version || gpu.texture.Id == 0)
            {
                if (gpu.texture.Id != 0) Rl.UnloadTexture(gpu.texture);
                uint id = Rlgl.LoadTexture(px, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.texture = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        // A reload sets the mipmap count back to 1, so a changed trilinear texture gets its levels
        // built again here.
        if (t.filterMode == FilterMode.Trilinear && gpu.texture.Mipmaps <= 1)
        {
            var tex = gpu.texture;
            Rl.GenTextureMipmaps(ref tex);
            gpu.texture = tex;
        }
        Rl.SetTextureFilter(gpu.texture, t.filterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear => gpu.texture.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(gpu.texture, t.wrapMode switch
        {
            TextureWrapMode.Repeat => Raylib_cs.TextureWrap.Repeat,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Clamp,
        });
        gpu.version = t.version;
        gpu.filter = t.filterMode;
        gpu.wrap = t.wrapMode;
        return gpu;
    }

    /// <summary>
    /// Any new version reloads the whole cube under a new id. The pixels hold the six square faces
    /// one after another, each c.width on a side.
    /// </summary>
    private static uint CubeOf(Cubemap c)
    {
        if (c.gpu is not GpuCube gpu) c.gpu = gpu = new GpuCube();
        if (gpu.version == c.version && gpu.id != 0) return gpu.id;
        if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
        fixed (Color32* px = c.PixelsRaw)
            gpu.id = Rlgl.LoadTextureCubemap(px, c.width, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        gpu.version = c.version;
        return gpu.id;
    }

    /// <summary>
    /// Remakes the target only when its size version moves; the earlier picture is lost then.
    /// </summary>
    private static GpuTarget TargetFor(RenderTexture rt)
    {
        if (rt.gpu is not GpuTarget gpu) rt.gpu = gpu = new GpuTarget();
        if (gpu.sizeVersion == rt.sizeVersion && gpu.target.Id != 0) return gpu;
        if (gpu.target.Id != 0) Rl.UnloadRenderTexture(gpu.target);
        gpu.target = Rl.LoadRenderTexture(rt.width, rt.height);
        Rl.SetTextureFilter(gpu.target.Texture, Raylib_cs.TextureFilter.Bilinear);
        gpu.sizeVersion = rt.sizeVersion;
        return gpu;
    }

    /// <summary>
    /// Takes the object from a resource's gpu field and frees what it holds. The ids inside are not
    /// reset, so the owner must drop the object afterwards; using or releasing it again would refer
    /// to freed GPU objects.
    /// </summary>
    public void Release(object gpu)
    {
        switch (gpu)
        {
            case GpuMesh m: FreeMesh(m); break;
            case GpuTexture t when t.texture.Id != 0: Rl.UnloadTexture(t.texture); break;
            case GpuTarget r when r.target.Id != 0: Rl.UnloadRenderTexture(r.target); break;
            case GpuCube c when c.id != 0: Rlgl.UnloadTexture(c.id); break;
        }
    }

    /// <summary>
    /// Must run while the GPU context still exists. It frees what the renderer itself owns; copies
    /// held in the gpu fields of meshes and textures go through Release.
    /// </summary>
    public void Dispose()
    {
        _painter.Dispose();
        foreach (var family in _families)
            if (family != null)
                foreach (var sh in family.distinct) Rl.UnloadShader(sh.shader);
        Rl.UnloadShader(_sky.shader);
        Rl.UnloadShader(_projector.shader);
        Rl.UnloadShader(_batch.shader);
        Rl.UnloadShader(_edgeFilter.shader);
        Rl.UnloadShader(_scaleUp.shader);
        if (_scene.Id != 0) Rl.UnloadRenderTexture(_scene);
        if (_smoothed.Id != 0) Rl.UnloadRenderTexture(_smoothed);
        for (int i = 0; i < BatchBuffers; i++)
            if (_batchCapacities[i] > 0) Rl.UnloadMesh(_batchMeshes[i]);
        // rlgl draws what is queued and returns to its own batch. Only then may this one be
        // unloaded and its memory freed, since rlgl holds the pointer until this call.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_immediate);
        NativeMemory.Free(_immediate);
        Rlgl.UnloadTexture(_blackCube);
    }

    // ---- helpers ----------------------------------------------------------------------------

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    /// <summary>
    /// ToByte rounds to the nearest step and clamps, so 0.5 becomes 128 and values above 1 become
    /// 255.
    /// </summary>
    internal static RlColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Anything but additive and multiply, opaque included, is blended by alpha.
    /// </summary>
    private static Raylib_cs.BlendMode ToRl(BlendMode b) => b switch
    {
        BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        _ => Raylib_cs.BlendMode.Alpha,
    };

    /// <summary>
    /// A location of -1 means the shader has no such uniform. The value is a by-value parameter on
    /// the stack, so its address can be passed without pinning.
    /// </summary>
    private static void SetInt(RlShader s, int loc, int v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, Raylib_cs.ShaderUniformDataType.Int); }
    private static void SetFloat(RlShader s, int loc, float v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, Raylib_cs.ShaderUniformDataType.Float); }
    private static void SetVec3(RlShader s, int loc, Vector3 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3); }
    private static void SetVec4(RlShader s, int loc, Vector4 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4); }
    /// <summary>
    /// Alpha is dropped; the uniforms set through here have three components.
    /// </summary>
    private static void SetColor3(RlShader s, int loc, Color c) => SetVec3(s, loc, new Vector3(c.r, c.g, c.b));
}
