/*
 * Shows one and the same view, a soldier beside a crate, under different render settings so that
 * they can be compared. Each entry in Scenes passes Scene a small action that changes a single
 * setting. Scene builds the yard, the props and the camera, then runs that action on the runtime's
 * render settings.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>The graphics switches of the options screen, each seen on a soldier standing by a crate in daylight.</summary>
public static class QualityLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("shadows-off", "a soldier and a crate with the sun's shadows switched off", s => Scene(s, r => r.Shadows = ShadowQuality.Off));
            yield return new LookScene("shadows-hard", "a soldier and a crate with hard-edged shadows only", s => Scene(s, r => r.Shadows = ShadowQuality.Hard));
            yield return new LookScene("shadows-all", "a soldier and a crate with hard and soft shadows (the default)", s => Scene(s, r => r.Shadows = ShadowQuality.All));
            yield return new LookScene("textures-low", "a soldier and a crate with the pictures three detail levels down", s => Scene(s, r => r.TextureLimit = RenderSettings.MaxTextureLimit));
            yield return new LookScene("anti-aliasing-off", "a soldier and a crate with anti-aliasing off", s => Scene(s, r => r.AntiAliasing = false));
        }
    }

    /// <summary>
    /// Keep everything but the quality action the same for all callers: a difference between two of
    /// these looks should come from the setting alone.
    /// </summary>
    private static void Scene(LookStage s, Action<RenderSettings> quality)
    {
        s.Daylight();
        s.Floor();
        LevelBuilder.AddBlock(s.Build.Add("LookCrate"), new Block("Crate", new Vector3(-1.3f, 0.5f, 0.6f), new Vector3(1f, 1f, 1f), Surface.Wood));
        s.Add(SoldierTemplate.Build("EnemySoldier", AIType.Enemy), new Vector3(0.6f, 0f, 0f), yaw: 200f);
        s.Camera(new Vector3(0.2f, 2.2f, -5.2f), new Vector3(0f, 0.6f, 0.8f), fieldOfView: 45f);
        // The action sets one property and leaves the others as the runtime has them, so
        // shadows-off, for one, keeps the anti-aliasing already in force.
        quality(s.Runtime.Rendering);
    }
}
