using Kestrin.Platform;

namespace Kestrin;

/// <summary>Keeps a one-row grid of tiles as wide as the tiles shown, so a short last page sits in the middle too.</summary>
public sealed class TileRow : Component
{
    public GridLayout? grid;
    public WidgetRect? rect;

    protected override void OnAfterFrame()
    {
        if (grid == null || rect == null) return;
        grid.Arrange();
        rect.SizeDelta = grid.PreferredSize(grid.Laid);
    }
}
