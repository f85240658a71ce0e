using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Scores each kill by its distance and the body part hit, and shows score, best distance and the last shot.</summary>
public sealed class ScoreManager : Component
{
    public int Score;
    public float BestDistance;
    public float lastestDistance;
    public float timeTemp;
    public bool showdistance;
    public int scorePlus;
    public string hitType = "";

    protected override void OnStart()
    {
        Score = 0;
        BestDistance = 0f;
    }

    public void AddScore(int score, float distance, int suffix)
    {
        hitType = suffix switch
        {
            0 => "Body shot",
            1 => "Head shot",
            2 => "Arm shot",
            3 => "Leg shot",
            4 => "Ass shot",
            _ => hitType,
        };
        int f = (int)(distance * 0.1f) + 1;
        int m = distance > 1500f ? 10 : distance > 1000f ? 5 : distance > 500f ? 2 : 1;
        scorePlus = score * f * m;
        Score += scorePlus;
        lastestDistance = distance;
        BestDistance = MathF.Max(BestDistance, distance);
        showdistance = true;
        timeTemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (showdistance && Time.Time >= timeTemp + 3f) showdistance = false;
    }

    /// <summary>The centre line shown after a kill.</summary>
    public string LastShotText => hitType + " " + MathF.Floor(lastestDistance) + " M.\n+" + scorePlus;

    // Light text with a dark shadow, readable on the grass, the sky and the black round the scope alike.
    private static void Shadowed(ImmediateGui gui, Rect r, string text, TextAnchor anchor)
    {
        gui.Color = new Color(0f, 0f, 0f, 0.85f);
        gui.Label(new Rect(r.X + 2, r.Y + 2, r.Width, r.Height), text, anchor);
        gui.Color = new Color(1f, 0.97f, 0.88f, 1f);
        gui.Label(r, text, anchor);
    }

    protected override void OnGui(ImmediateGui gui)
    {
        gui.FontSize = 35;
        Shadowed(gui, new Rect(20, 20, 300, 40), "SCORE " + Score, TextAnchor.MiddleLeft);
        gui.FontSize = 20;
        Shadowed(gui, new Rect(20, 60, 300, 40), "BEST " + MathF.Floor(BestDistance) + " M.", TextAnchor.MiddleLeft);
        if (showdistance)
        {
            // Above the reticle, not across it.
            gui.FontSize = 35;
            Shadowed(gui, new Rect(gui.ScreenWidth * 0.5f - 200, gui.ScreenHeight * 0.5f - 170, 400, 100), LastShotText, TextAnchor.MiddleCenter);
        }
        gui.Color = Color.White;
    }
}
