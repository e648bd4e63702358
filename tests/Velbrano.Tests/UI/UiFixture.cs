using Velbrano.Tests.Engine;

namespace Velbrano.Tests.UI;

/// <summary>A world with one canvas and helpers to add elements and to drive the mouse and keys frame by frame.</summary>
internal sealed class UiFixture : IDisposable
{
    public World World { get; } = TestWorld.Create();
    public Canvas Canvas { get; }

    public UiFixture(int width = 1280, int height = 720, int sortOrder = 0)
    {
        Resize(width, height);
        Canvas = AddCanvas("canvas", sortOrder);
    }

    public Input Input => World.Input;
    public UISystem UI => World.UI;

    public void Resize(int width, int height)
    {
        World.Gui.ScreenWidth = width;
        World.Gui.ScreenHeight = height;
    }

    public Canvas AddCanvas(string name, int sortOrder = 0)
    {
        var c = World.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Node? parent = null) where T : UIElement, new()
    {
        var e = World.CreateObject(name, parent ?? Canvas.Node).AddComponent<T>();
        // Pinned by the top-left corner at a position in canvas units.
        e.Place(Vector2.Zero, position, size);
        return e;
    }

    public Button AddButton(string name, float x, float y, float w = 200, float h = 60, Node? parent = null) =>
        Add<Button>(name, new Vector2(x, y), new Vector2(w, h), parent);

    /// <summary>Runs one frame (layout and input routing happen inside it).</summary>
    public void Frame() => World.Frame(TestWorld.Frame);

    public void MoveTo(Vector2 p) { Input.SetMousePosition(p); Frame(); }

    public void Press(Vector2 p) { Input.SetMousePosition(p); Input.SetMouseButton(0, true); Frame(); }

    public void Release(Vector2 p) { Input.SetMousePosition(p); Input.SetMouseButton(0, false); Frame(); }

    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true); Frame();
        Input.SetKey(key, false); Frame();
    }

    public void Dispose() => World.Dispose();
}
