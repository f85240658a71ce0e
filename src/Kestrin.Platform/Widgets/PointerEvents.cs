using System.Numerics;

namespace Kestrin.Platform;

/// <summary>One pointer event. Positions are screen pixels from the bottom-left, Y up.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, otherwise the finger id.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the press went down on (the handler's own object for down, up, drag and click).</summary>
    public SceneObject? PressObject { get; internal set; }
    /// <summary>The topmost widget under the pointer now.</summary>
    public SceneObject? Hovered { get; internal set; }
}

public interface IPointerDown { void OnPointerDown(PointerEvent e); }
public interface IPointerUp { void OnPointerUp(PointerEvent e); }
public interface IPointerDrag { void OnDrag(PointerEvent e); }
public interface IPointerClick { void OnPointerClick(PointerEvent e); }
public interface IPointerEnter { void OnPointerEnter(PointerEvent e); }
public interface IPointerExit { void OnPointerExit(PointerEvent e); }
