using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The health bar: a bright bar that drops at once and a trailing "damage" bar that follows it down; both fill up
/// as the level begins. At death it fades the HUD out and brings up the game-over screen.
/// </summary>
public sealed class gc_PlayerHealthManager : Component
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static gc_PlayerHealthManager? Instance => SceneRuntime.Current?.Instances.Get<gc_PlayerHealthManager>();

    public int currentHealth;
    public int maximumHealth;
    public float damageLerpDuration = 0.2f;
    public Image? HealthSlider;
    public Image? DamageSlider;

    /// <summary>The bright bar's fill, 0 to 1.</summary>
    public float HealthFill => HealthSlider?.FillAmount ?? 0f;
    public float DamageFill => DamageSlider?.FillAmount ?? 0f;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        HealthSlider ??= Runtime.Find("HealthSlider")?.GetComponent<Image>();
        DamageSlider ??= Runtime.Find("DamageSlider")?.GetComponent<Image>();
    }

    public void Initialize(int maxHealth, int currHealth)
    {
        maximumHealth = maxHealth;
        currentHealth = currHealth;
        SetFill(HealthSlider, 0f);
        SetFill(DamageSlider, 0f);
        StartRoutine(LerpHealthSlider(true));
    }

    /// <summary>Health as a fraction of the maximum, in [0, 1].</summary>
    private float Fraction(int health) => maximumHealth <= 0 ? 0f : MathUtil.Clamp01((float)health / maximumHealth);

    public IEnumerator LerpHealthSlider(bool delay)
    {
        if (delay) yield return Wait.Seconds(0.5f);
        // The health is read afresh each frame: a hit or a heal during the fill moves where it ends.
        for (float e = 0f; e < 3f; e += Time.DeltaTime)
        {
            SetFill(HealthSlider, MathUtil.Lerp(HealthFill, Fraction(currentHealth), e / 3f));
            yield return null;
        }
        SetFill(HealthSlider, Fraction(currentHealth));
        SetFill(DamageSlider, HealthFill);
    }

    public void LerpSliders(int newHealth)
    {
        currentHealth = newHealth;
        StartRoutine(LerpDamageSlider(Fraction(newHealth)));
    }

    public IEnumerator LerpDamageSlider(float fillAmt)
    {
        float half = damageLerpDuration / 2f;
        for (float e = 0f; e < half; e += Time.DeltaTime)
        {
            SetFill(HealthSlider, MathUtil.Lerp(HealthFill, fillAmt, e / half));
            yield return null;
        }
        SetFill(HealthSlider, fillAmt);
        for (float e = 0f; e < damageLerpDuration; e += Time.DeltaTime)
        {
            SetFill(DamageSlider, MathUtil.Lerp(DamageFill, HealthFill, e / damageLerpDuration));
            yield return null;
        }
        SetFill(DamageSlider, HealthFill);
    }

    /// <summary>Fades the HUD away (it stops taking the pointer at once) and shows the game-over screen.</summary>
    public void DisableUI()
    {
        var groups = new List<CanvasGroup>();
        foreach (var name in new[] { "HUD", "Crosshair", "ScreenVignett", "Mobile Controls Rig" })
        {
            var g = Runtime.Find(name)?.GetComponent<CanvasGroup>();
            if (g == null) continue;
            g.Interactable = false;
            g.BlocksPointer = false;
            groups.Add(g);
        }
        StartRoutine(FadeOut(groups));
        Runtime.Instances.Get<GameOver>()?.EnableGameOver();
    }

    private IEnumerator FadeOut(List<CanvasGroup> groups)
    {
        if (groups.Count == 0) yield break;
        float t = 0f;
        int next = 0;
        while (t < 1f)
        {
            var g = groups[next];
            g.Alpha = MathUtil.Lerp(g.Alpha, 0f, t);
            next = (next + 1) % groups.Count;
            t += Time.DeltaTime;
            yield return null;
        }
        foreach (var g in groups) g.Alpha = 0f;
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image != null) image.FillAmount = MathUtil.Clamp01(fill);
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
