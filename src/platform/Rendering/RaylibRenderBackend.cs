/*
 * Turns the render base class's frame, pass and draw callbacks into raylib and rlgl calls.
 * Triangles gather in rlgl's batch and reach the GPU only when it is flushed, so the overrides
 * flush before they change the framebuffer, clip, matrices, shader or uniforms. Both draw paths go
 * through Bind, which sets the shader and its uniforms and remembers them in a key, letting
 * batched draws with equal state share one batch. Mesh draws leave that key invalid. Textures,
 * targets, meshes and shaders are uploaded by the Upload helpers, fetched with GetUploaded and
 * released in Unload.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using RL = Raylib_cs;

namespace HexCrowns.Platform.Rendering;

/// <summary>The window's backend over raylib and its rlgl layer. Geometry given per draw goes through rlgl's
/// batch (colours baked into the vertices); meshes are uploaded as vertex arrays and drawn one by one.
/// Every texture is uploaded with its bottom row first, so render textures and computed pictures share one
/// orientation: texture coordinate (0, 0) is the lower-left corner. Needs an open window.</summary>
public sealed unsafe class RaylibRenderBackend : RenderBackend
{
    /// <summary>
    /// The primitive mode given to rlgl's Begin: every three vertices form one triangle.
    /// </summary>
    private const int RL_TRIANGLES = 4;
    private const int LOC_MATRIX_MODEL = 8;
    /// <summary>
    /// Uniform locations by program id and name, filled by Location and pruned in Unload when a
    /// program goes.
    /// </summary>
    private readonly Dictionary<(uint Shader, string Name), int> _locations = [];
    /// <summary>
    /// Stands in wherever a material has no shader, or one that is disposed or did not compile; see
    /// ShaderOf.
    /// </summary>
    private readonly RL.Shader _defaultShader;
    /// <summary>
    /// Unmanaged memory owned by this object: OnDrawMesh refills its first three entries for each
    /// mesh, and OnDispose frees it.
    /// </summary>
    private readonly RL.MaterialMap* _maps;
    /// <summary>
    /// Describes the state last bound, and may be relied on only while _stateValid is true.
    /// </summary>
    private StateKey _current;
    /// <summary>
    /// The base texture of the bound batch state. Bind stores it and OnDrawTriangles reads it for
    /// each chunk; it still fits when Bind returns early, because the texture is part of the key.
    /// </summary>
    private uint _textureId;
    private bool _stateValid;

    /// <summary>A backend drawing into the open window.</summary>
    public RaylibRenderBackend()
    {
        _defaultShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.VERTEX, ShaderSources.DEFAULT_FRAGMENT);
        if (!RL.Raylib.IsShaderValid(_defaultShader))
        {
            Log.Error("The default shader did not compile; drawing uses raylib's own");
        }

        // DrawMesh walks the whole map array and binds the entries whose texture id is above zero,
        // so the block is cleared to keep stray memory from being taken for textures.
        _maps = (RL.MaterialMap*)RL.Raylib.MemAlloc((uint)(sizeof(RL.MaterialMap) * 12));
        new Span<byte>(_maps, sizeof(RL.MaterialMap) * 12).Clear();
        // Both windings are drawn, so geometry mirrored by a negative scale stays visible.
        RL.Rlgl.DisableBackfaceCulling();
    }

    /// <inheritdoc />
    protected override object Upload(GpuResource resource) => resource switch
    {
        PixelTexture texture => UploadTexture(texture),
        RenderTexture target => UploadTarget(target),
        Mesh mesh => UploadMesh(mesh),
        Shader shader => UploadShader(shader),
        _ => throw new NotSupportedException($"Cannot upload {resource}"),
    };

    /// <inheritdoc />
    protected override void Unload(GpuResource resource, object handle)
    {
        // Buffered vertices may still refer to this resource, so they are drawn before it is
        // freed.
        Flush();
        // A shader that failed to compile matches no case: its id can be raylib's own default
        // program, which must not be unloaded here.
        switch (handle)
        {
            case RL.Texture2D texture:
                RL.Raylib.UnloadTexture(texture);
                break;
            case RL.RenderTexture2D target:
                RL.Raylib.UnloadRenderTexture(target);
                break;
            case RL.Mesh[] chunks:
                foreach (var chunk in chunks)
                {
                    RL.Raylib.UnloadMesh(chunk);
                }

                break;
            case LoadedShader { Valid: true } shader:
                RL.Raylib.UnloadShader(shader.Shader);
                // A later shader may get the same program id: its uniform locations are its own.
                foreach (var key in _locations.Keys.Where(k => k.Shader == shader.Shader.Id).ToArray())
                {
                    _locations.Remove(key);
                }

                break;
        }
    }

    /// <inheritdoc />
    protected override void OnBeginFrame(Rgba background)
    {
        // Forces the first batched draw of the frame to set its shader and uniforms again,
        // whatever ran between frames.
        _stateValid = false;
        // Without a depth test, overlap is decided by draw order alone: later draws cover earlier
        // ones.
        RL.Rlgl.DisableDepthTest();
        var (r, g, b, a) = background.ToBytes();
        RL.Raylib.ClearBackground(new RL.Color(r, g, b, a));
    }

    /// <inheritdoc />
    protected override void OnEndFrame()
    {
        // The last vertices must go out under the matrices, target and scissor they were given
        // for, all of which are replaced below.
        Flush();
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        // Hand raylib back its own screen projection (top-left origin, y down) for anything drawn after us.
        var screen = new Matrix4x4(
            2f / Math.Max(1, ScreenWidth), 0, 0, 0,
            0, -2f / Math.Max(1, ScreenHeight), 0, 0,
            0, 0, -2f, 0,
            -1, 1, -1, 1);
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose. On an 800 by 600 screen, pixel (0, 0) lands at clip (-1, 1) and
        // pixel (800, 600) at (1, -1). The lower bound of 1 on the sizes avoids a division by
        // zero.
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(screen));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.SetShader(RL.Rlgl.GetShaderIdDefault(), RL.Rlgl.GetShaderLocsDefault());
        _stateValid = false;
    }

    /// <inheritdoc />
    protected override void OnBeginPass(RenderPass pass, bool resume)
    {
        // Whatever is still buffered belongs to the previous target and has to be drawn there
        // first.
        Flush();
        int width, height;
        if (pass.Target is { } target)
        {
            // Fetched before the framebuffer is bound, because a first use uploads the target and
            // UploadTarget ends with the window's framebuffer bound.
            var handle = (RL.RenderTexture2D)GetUploaded(target);
            RL.Rlgl.EnableFramebuffer(handle.Id);
            width = target.Width;
            height = target.Height;
        }
        else
        {
            RL.Rlgl.DisableFramebuffer();
            width = ScreenWidth;
            height = ScreenHeight;
        }

        // A pass without a viewport covers its whole target; a 256 by 128 target gives (0, 0, 256,
        // 128).
        var viewport = pass.Viewport ?? new Rect(0, 0, width, height);
        RL.Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        RL.Rlgl.DisableScissorTest();
        SetMatrix(pass.ViewProjection);
        // A resumed pass keeps what it has already drawn, so its clear colour applies only the
        // first time.
        if (!resume && pass.Clear is { } clear)
        {
            // A clear ignores the viewport: the scissor keeps it inside a partial one.
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            OnClear(clear);
            RL.Rlgl.DisableScissorTest();
        }
    }

    /// <inheritdoc />
    protected override void OnEndPass()
    {
        Flush();
        RL.Rlgl.DisableScissorTest();
    }

    /// <inheritdoc />
    protected override void OnSetClip(Rect? pixels)
    {
        // The scissor acts when the batch is drawn, not when vertices are added, so earlier
        // geometry goes out under the old clip.
        Flush();
        if (pixels is { } clip)
        {
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
        else
        {
            RL.Rlgl.DisableScissorTest();
        }
    }

    /// <inheritdoc />
    protected override void OnSetViewProjection(Matrix4x4 viewProjection)
    {
        // Buffered vertices meet the matrices only when the batch is drawn; changing these first
        // would move geometry already submitted.
        Flush();
        SetMatrix(viewProjection);
    }

    /// <inheritdoc />
    protected override void OnClear(Rgba color)
    {
        // Earlier draws must land before the clear so that it wipes them; drawn later they would
        // appear on top of it.
        Flush();
        var (r, g, b, a) = color.ToBytes();
        RL.Rlgl.ClearColor(r, g, b, a);
        RL.Rlgl.ClearScreenBuffers();
    }

    /// <inheritdoc />
    protected override void OnDrawTriangles(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        // Comes before any vertex is added, since a change of state flushes the batch.
        var shader = Bind(state, forMesh: false);
        // rlgl writes white into colDiffuse for its batches, so the colour goes into every vertex.
        var tint = Multiply(state.Color, state.Material?.Color ?? Rgba.White);
        // Indices are expanded to one vertex each and sent in pieces of 3072, a multiple of three
        // so that no triangle is split between pieces. With 3100 indices the first piece takes
        // 3072 and the second 28, cut to 27: a trailing incomplete triangle is dropped.
        const int CHUNK = 3 * 1024;
        for (var start = 0; start < indices.Length; start += CHUNK)
        {
            var count = Math.Min(CHUNK, indices.Length - start);
            count -= count % 3;
            // Makes room for the whole piece beforehand, so the batch does not fill up in the
            // middle of it.
            if (RL.Rlgl.CheckRenderBatchLimit(count))
            {
                // The batch was drawn to make room: the extra samplers are cleared with it.
                ApplySamplers(state, shader);
            }

            RL.Rlgl.Begin(RL_TRIANGLES);
            // rlgl resets a new draw's texture to its default one when the mode changes, so it is set after.
            RL.Rlgl.SetTexture(_textureId);
            for (var i = start; i < start + count; i++)
            {
                var v = vertices[indices[i]];
                var (r, g, b, a) = Multiply(v.Color, tint).ToBytes();
                RL.Rlgl.Color4ub(r, g, b, a);
                RL.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                RL.Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }

            RL.Rlgl.End();
        }
    }

    /// <inheritdoc />
    protected override void OnDrawMesh(in DrawState state, Mesh mesh, Matrix4x4 model)
    {
        var chunks = (RL.Mesh[])GetUploaded(mesh);
        Flush();
        var shader = Bind(state, forMesh: true);
        // A mesh's vertex colours sit in its uploaded buffer, so the draw's tint travels in the
        // first map's colour instead of being baked in as for triangles.
        var color = Multiply(state.Color, state.Material?.Color ?? Rgba.White);
        var (r, g, b, a) = color.ToBytes();
        _maps[0].Color = new RL.Color(r, g, b, a);
        _maps[0].Texture = TextureOf(state.Texture ?? state.Material?.MainTexture);
        // The maps are shared by all mesh draws, so an absent mask or extra texture is written as
        // default; otherwise the previous mesh's texture would stay bound.
        _maps[1].Texture = state.Mask.Texture is { } mask ? TextureOf(mask) : default;
        _maps[2].Texture = (state.Properties?.Texture ?? state.Material?.Uniforms.Texture) is { } extra ? TextureOf(extra) : default;
        var material = new RL.Material { Shader = shader, Maps = _maps };
        foreach (var chunk in chunks)
        {
            RL.Raylib.DrawMesh(chunk, material, Matrix4x4.Transpose(model));
        }

        // DrawMesh leaves the mesh's program bound: the next batched draw binds its own again.
        _stateValid = false;
    }

    /// <inheritdoc />
    protected override void OnDispose()
    {
        if (RL.Raylib.IsShaderValid(_defaultShader))
        {
            RL.Raylib.UnloadShader(_defaultShader);
        }

        // Pairs with the MemAlloc in the constructor; the garbage collector does not know this
        // memory.
        RL.Raylib.MemFree(_maps);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included: two alphas of 0.5 give 0.25, and white leaves
    /// the other colour unchanged.
    /// </summary>
    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Draws what rlgl has buffered, using the GPU state in force at this moment; call it before
    /// changing that state.
    /// </summary>
    private static void Flush() => RL.Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Puts the combined matrix in the projection slot and leaves model-view as identity, because
    /// batched vertices already arrive in pass space. The transpose converts to raylib's column
    /// layout.
    /// </summary>
    private static void SetMatrix(Matrix4x4 viewProjection)
    {
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>
    /// Makes the draw's shader and uniforms current and returns the shader actually used, which may
    /// be the default one. Batched draws also get their base texture id and extra samplers here;
    /// mesh draws pass their textures through the material maps.
    /// </summary>
    private RL.Shader Bind(in DrawState state, bool forMesh)
    {
        var shader = ShaderOf(state.Material?.Shader);
        // The version numbers are in the key because a material or property set can change its
        // values while remaining the same object.
        var key = new StateKey(shader.Id, state.Texture ?? state.Material?.MainTexture, state.Material, state.Properties,
            state.Mask, state.Material?.Uniforms.Version ?? 0, state.Properties?.Version ?? 0,
            state.Material?.MainTextureOffset ?? Vector2.Zero, state.Material?.MainTextureScale ?? Vector2.One);
        // Equal state needs no flush, so consecutive draws merge into one batch. Mesh draws do not
        // take this shortcut.
        if (!forMesh && _stateValid && key == _current)
        {
            return shader;
        }

        // Uniforms take effect at once for the whole program, so vertices buffered under the old
        // values must be drawn first.
        Flush();
        _current = key;
        _stateValid = !forMesh;
        RL.Rlgl.SetShader(shader.Id, shader.Locs);
        var scale = state.Material?.MainTextureScale ?? Vector2.One;
        var offset = state.Material?.MainTextureOffset ?? Vector2.Zero;
        // Scale goes in x and y, offset in z and w; without a material this is (1, 1, 0, 0), which
        // leaves texture coordinates as they are.
        SetVector(shader, "texTransform", new Vector4(scale.X, scale.Y, offset.X, offset.Y), 4);
        var mask = state.Mask;
        // Without a mask texture the mode is 0 whatever interaction is asked for; with one, inside
        // gives 1 and outside 2.
        var mode = mask.Texture is null ? 0 : mask.Mode switch
        {
            MaskInteraction.VisibleInsideMask => 1,
            MaskInteraction.VisibleOutsideMask => 2,
            _ => 0,
        };
        SetInt(shader, "maskMode", mode);
        SetVector(shader, "maskRect", new Vector4(mask.WorldRect.X, mask.WorldRect.Y, mask.WorldRect.Width, mask.WorldRect.Height), 4);
        if (state.Material is { } material)
        {
            foreach (var (name, value, size) in material.Uniforms.Values)
            {
                SetVector(shader, name, value, size);
            }
        }

        // Set after the material's values, so a property with the same name overrides the material
        // for this draw.
        if (state.Properties is { } properties)
        {
            foreach (var (name, value, size) in properties.Values)
            {
                SetVector(shader, name, value, size);
            }
        }

        if (!forMesh)
        {
            RL.Raylib.SetShaderValueMatrix(shader, shader.Locs[LOC_MATRIX_MODEL], Matrix4x4.Identity);
            _textureId = TextureOf(state.Texture ?? state.Material?.MainTexture).Id;
            ApplySamplers(state, shader);
        }

        return shader;
    }

    /// <summary>
    /// Hands the mask and extra textures to rlgl for the pending batch; the draw's own extra
    /// texture wins over the material's. rlgl forgets them once a batch is drawn, which is why the
    /// chunk loop calls this again.
    /// </summary>
    private void ApplySamplers(in DrawState state, RL.Shader shader)
    {
        if (state.Mask.Texture is { } mask)
        {
            RL.Raylib.SetShaderValueTexture(shader, Location(shader, "texture1"), TextureOf(mask));
        }

        if ((state.Properties?.Texture ?? state.Material?.Uniforms.Texture) is { } extra)
        {
            RL.Raylib.SetShaderValueTexture(shader, Location(shader, "texture2"), TextureOf(extra));
        }
    }

    /// <summary>
    /// Sends the first size components of the value: size 2 sends x and y, and anything other than
    /// 1 to 3 sends all four. A name the shader does not use has a negative location and is
    /// skipped, so callers may set uniforms without checking.
    /// </summary>
    private void SetVector(RL.Shader shader, string name, Vector4 value, int size)
    {
        var location = Location(shader, name);
        if (location < 0)
        {
            return;
        }

        var type = size switch
        {
            1 => RL.ShaderUniformDataType.Float,
            2 => RL.ShaderUniformDataType.Vec2,
            3 => RL.ShaderUniformDataType.Vec3,
            _ => RL.ShaderUniformDataType.Vec4,
        };
        RL.Raylib.SetShaderValue(shader, location, &value, type);
    }

    private void SetInt(RL.Shader shader, string name, int value)
    {
        var location = Location(shader, name);
        if (location >= 0)
        {
            RL.Raylib.SetShaderValue(shader, location, &value, RL.ShaderUniformDataType.Int);
        }
    }

    /// <summary>
    /// Misses are cached too, as negative locations, so an absent uniform is looked up once per
    /// program.
    /// </summary>
    private int Location(RL.Shader shader, string name)
    {
        if (!_locations.TryGetValue((shader.Id, name), out var location))
        {
            location = RL.Raylib.GetShaderLocation(shader, name);
            _locations[(shader.Id, name)] = location;
        }

        return location;
    }

    /// <summary>
    /// The disposed check comes first, so that GetUploaded is not asked for a shader already let
    /// go.
    /// </summary>
    private RL.Shader ShaderOf(Shader? shader)
    {
        if (shader is null || shader.IsDisposed)
        {
            return _defaultShader;
        }

        var loaded = (LoadedShader)GetUploaded(shader);
        return loaded.Valid ? loaded.Shader : _defaultShader;
    }

    /// <summary>
    /// With no texture, rlgl's single white pixel is used, so the vertex colour shows unchanged. A
    /// render texture yields its colour attachment.
    /// </summary>
    private RL.Texture2D TextureOf(Texture? texture) => texture switch
    {
        null => new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
        RenderTexture target => ((RL.RenderTexture2D)GetUploaded(target)).Texture,
        _ => (RL.Texture2D)GetUploaded(texture),
    };

    private static RL.Texture2D UploadTexture(PixelTexture texture)
    {
        var width = texture.Width;
        var height = texture.Height;
        var bytes = texture.TakeUploadBytes();
        uint id;
        fixed (byte* data = bytes)
        {
            // The array is pinned only for this call, which copies the pixels to the GPU. They
            // must be four bytes each, in RGBA order.
            id = RL.Rlgl.LoadTexture(data, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var handle = new RL.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        if (texture.Mipmaps)
        {
            RL.Raylib.GenTextureMipmaps(ref handle);
        }

        // Follows mipmap generation because raylib picks the filter mode by the handle's mipmap
        // count, which GenTextureMipmaps updates.
        Configure(handle, texture);
        return handle;
    }

    /// <summary>
    /// Leaves the window's framebuffer bound, so a caller must bind its own target afterwards.
    /// </summary>
    private static RL.RenderTexture2D UploadTarget(RenderTexture target)
    {
        var handle = RL.Raylib.LoadRenderTexture(target.Width, target.Height);
        Configure(handle.Texture, target);
        // A new target starts transparent, not with whatever the memory held.
        RL.Rlgl.EnableFramebuffer(handle.Id);
        RL.Rlgl.ClearColor(0, 0, 0, 0);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.DisableFramebuffer();
        return handle;
    }

    /// <summary>
    /// Filters other than point and trilinear become bilinear, and wraps other than repeat become
    /// clamp.
    /// </summary>
    private static void Configure(RL.Texture2D handle, Texture texture)
    {
        RL.Raylib.SetTextureFilter(handle, texture.Filter switch
        {
            TextureFilter.Point => RL.TextureFilter.Point,
            TextureFilter.Trilinear => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        });
        RL.Raylib.SetTextureWrap(handle, texture.Wrap == TextureWrap.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
    }

    /// <summary>
    /// Gives one raylib mesh per chunk, in chunk order; indices are 16-bit and count from the start
    /// of their own chunk. A quad of 4 vertices and 6 indices takes 48 bytes of positions, 32 of
    /// texture coordinates, 16 of colours and 12 of indices, and counts as 2 triangles. Each chunk
    /// needs a texture coordinate and a colour for every position.
    /// </summary>
    private static RL.Mesh[] UploadMesh(Mesh mesh)
    {
        var chunks = mesh.GetChunks();
        var uploaded = new RL.Mesh[chunks.Count];
        for (var c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            var count = chunk.Positions.Length;
            // raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
            var positions = (float*)RL.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
            var uvs = (float*)RL.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
            var colors = (byte*)RL.Raylib.MemAlloc((uint)(count * 4));
            var indices = (ushort*)RL.Raylib.MemAlloc((uint)(chunk.Indices.Length * sizeof(ushort)));
            for (var i = 0; i < count; i++)
            {
                positions[(i * 3) + 0] = chunk.Positions[i].X;
                positions[(i * 3) + 1] = chunk.Positions[i].Y;
                positions[(i * 3) + 2] = chunk.Positions[i].Z;
                uvs[(i * 2) + 0] = chunk.Uvs[i].X;
                uvs[(i * 2) + 1] = chunk.Uvs[i].Y;
                var (r, g, b, a) = chunk.Colors[i].ToBytes();
                colors[(i * 4) + 0] = r;
                colors[(i * 4) + 1] = g;
                colors[(i * 4) + 2] = b;
                colors[(i * 4) + 3] = a;
            }

            for (var i = 0; i < chunk.Indices.Length; i++)
            {
                indices[i] = chunk.Indices[i];
            }

            var native = new RL.Mesh
            {
                VertexCount = count,
                TriangleCount = chunk.Indices.Length / 3,
                Vertices = positions,
                TexCoords = uvs,
                Colors = colors,
                Indices = indices,
            };
            // Writes the GPU buffer ids into the struct, so it is stored in the array only
            // afterwards.
            RL.Raylib.UploadMesh(ref native, false);
            uploaded[c] = native;
        }

        return uploaded;
    }

    /// <summary>
    /// Failure is logged, not thrown. raylib can answer a failed compile with its own default
    /// program, which is valid in itself, so the id is compared as well.
    /// </summary>
    private static LoadedShader UploadShader(Shader shader)
    {
        var loaded = RL.Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!RL.Raylib.IsShaderValid(loaded) || loaded.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Log.Error($"The shader {shader} did not compile; it is drawn with the default shader");
            return new LoadedShader(loaded, false);
        }

        return new LoadedShader(loaded, true);
    }

    /// <summary>
    /// The uploaded handle of a shader; when Valid is false, ShaderOf draws with the default shader
    /// and Unload leaves the program alone.
    /// </summary>
    private sealed record LoadedShader(RL.Shader Shader, bool Valid);

    /// <summary>
    /// All that forces a new batch when it differs. Draw and material colours are left out because
    /// they are baked into the vertices, so differently tinted draws can still share a batch.
    /// </summary>
    private readonly record struct StateKey(uint Shader, Texture? Texture, Material? Material, UniformSet? Properties,
        MaskBinding Mask, int MaterialVersion, int PropertiesVersion, Vector2 Offset, Vector2 Scale);
}
