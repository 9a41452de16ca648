using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Pies;

/// <summary>The pictures of many pies in a few shared textures: each pie's ring is rendered into a square slot of a
/// page, and its quad shows that slot. The map's pies then share their texture, go to the graphics device in one
/// batch each frame, and a view full of pies makes one render target, not one per pie.</summary>
/// <remarks>A page holds <see cref="COLUMNS"/> × <see cref="ROWS"/> slots; a new page is made when every slot is
/// taken, and a page with no pie left is unloaded. A page's content is rendered again, all its slots at once, the
/// next time it is drawn after a slot changed.</remarks>
public sealed class PieAtlas : IDisposable
{
    /// <summary>Slots per row of a page.</summary>
    public const int COLUMNS = 8;

    /// <summary>Rows of slots of a page.</summary>
    public const int ROWS = 8;

    private readonly List<Page> _pages = [];

    /// <summary>An atlas of slots of the given world size and resolution.</summary>
    /// <param name="slotSize">The world width and height of the ring a slot holds.</param>
    /// <param name="slotPixels">The width and height of a slot, in pixels.</param>
    public PieAtlas(float slotSize, int slotPixels = 128)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(slotSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(slotPixels);
        SlotSize = slotSize;
        SlotPixels = slotPixels;
    }

    /// <summary>The world width and height of a slot.</summary>
    public float SlotSize { get; }

    /// <summary>The width and height of a slot, in pixels.</summary>
    public int SlotPixels { get; }

    /// <summary>The pages made and not yet unloaded.</summary>
    public int PageCount => _pages.Count(p => p.Texture is not null);

    /// <summary>The slots taken over every page.</summary>
    public int Count => _pages.Sum(p => p.Used);

    /// <summary>Takes a slot for a ring mesh centred on its origin (not owned: the caller keeps it alive while the slot
    /// is taken).</summary>
    public PieSlot Add(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var page = _pages.FirstOrDefault(p => p.Used < COLUMNS * ROWS);
        if (page is null)
        {
            page = new Page();
            _pages.Add(page);
        }

        var index = Array.IndexOf(page.Meshes, null);
        page.Meshes[index] = mesh;
        page.Used++;
        Redraw(page);
        var column = index % COLUMNS;
        var row = index / COLUMNS;
        return new PieSlot(this, page, index, page.Texture!, new Rect(column / (float)COLUMNS, row / (float)ROWS, 1f / COLUMNS, 1f / ROWS));
    }

    /// <summary>Unloads every page.</summary>
    public void Dispose()
    {
        foreach (var page in _pages)
        {
            page.Texture?.Dispose();
            page.Texture = null;
        }

        _pages.Clear();
    }

    internal void Release(object page, int index)
    {
        if (page is not Page owner || !_pages.Contains(owner) || owner.Meshes[index] is null)
        {
            return;
        }

        owner.Meshes[index] = null;
        owner.Used--;
        if (owner.Used == 0)
        {
            owner.Texture?.Dispose();
            owner.Texture = null;
        }
        else
        {
            Redraw(owner);
        }
    }

    private void Redraw(Page page)
    {
        page.Texture ??= new RenderTexture(COLUMNS * SlotPixels, ROWS * SlotPixels, "Pie atlas");
        var commands = new RenderCommands().SetView(new Rect(0f, 0f, COLUMNS * SlotSize, ROWS * SlotSize)).Clear(Rgba.Clear);
        for (var i = 0; i < page.Meshes.Length; i++)
        {
            if (page.Meshes[i] is { IsDisposed: false } mesh)
            {
                var centre = new Vector3(((i % COLUMNS) + 0.5f) * SlotSize, ((i / COLUMNS) + 0.5f) * SlotSize, 0f);
                commands.DrawMesh(mesh, Matrix4x4.CreateTranslation(centre));
            }
        }

        page.Texture.Render(commands);
    }

    private sealed class Page
    {
        public Mesh?[] Meshes { get; } = new Mesh?[COLUMNS * ROWS];

        public int Used { get; set; }

        public RenderTexture? Texture { get; set; }
    }
}

/// <summary>A pie's slot in a <see cref="PieAtlas"/>: the page's texture and the part of it that shows the pie;
/// disposing it frees the slot.</summary>
public sealed class PieSlot : IDisposable
{
    private readonly PieAtlas _atlas;
    private readonly object _page;
    private readonly int _index;
    private bool _released;

    internal PieSlot(PieAtlas atlas, object page, int index, RenderTexture texture, Rect uvRect)
    {
        _atlas = atlas;
        _page = page;
        _index = index;
        Texture = texture;
        UvRect = uvRect;
    }

    /// <summary>The page's texture.</summary>
    public RenderTexture Texture { get; }

    /// <summary>The slot in texture coordinates.</summary>
    public Rect UvRect { get; }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _atlas.Release(_page, _index);
    }
}
