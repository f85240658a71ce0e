/*
 * Draws a panel that puts one of mats on the renderers of the objects in models. OnGui shows the
 * current name, then either Prev and Next or, with toggle on, two columns with a button per
 * material. Either way a press goes to Select, which stores the index and swaps the material.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A test panel for trying sky materials: step through them, or pick one from a list of buttons.</summary>
public sealed class Gui : Component
{
    public Material[] mats = Array.Empty<Material>();
    public SceneObject[] models = Array.Empty<SceneObject>();
    public bool toggle;
    public int currentSky;

    protected override void OnGui(ImmediateGui gui)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        int n = mats.Length;
        gui.Color = Color.White;
        if (n == 0) return;
        // Both fields are public, so the index is pulled back into range before it is used.
        currentSky = Math.Clamp(currentSky, 0, n - 1);
        gui.Label(new Rect(w / 2 - 75, 10, 200, 30), "Skysphere : " + mats[currentSky]?.Name);
        // Drawn as a button that flips its state.
        if (gui.Button(new Rect(w / 2 - 50, h - 30, 200, 30), (toggle ? "[x] " : "[ ] ") + "Toogle buttons")) toggle = !toggle;
        if (toggle)
        {
            // With five materials, 0 and 1 go left and 2 to 4 go right.
            int half = n / 2;
            gui.Color = new Color(1f, 0.75f, 0.5f);
            for (int i = 0; i < n; i++)
            {
                bool left = i < half;
                int row = left ? i : i - half;
                var rect = new Rect(left ? 10 : w - 120, 10 + 30 * row, 110, 20);
                if (gui.Button(rect, mats[i]?.Name ?? "")) Select(i);
            }
            gui.Color = Color.White;
        }
        else
        {
            // Adding n keeps the remainder from going negative: of five, 0 steps back to 4.
            if (gui.Button(new Rect(5, 5, 50, 30), "Prev")) Select((currentSky - 1 + n) % n);
            if (gui.Button(new Rect(w - 55, 5, 50, 30), "Next")) Select((currentSky + 1) % n);
        }
    }

    private void Select(int index)
    {
        currentSky = index;
        foreach (var model in models)
        {
            var renderer = model?.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Material = mats[currentSky];
        }
    }
}
