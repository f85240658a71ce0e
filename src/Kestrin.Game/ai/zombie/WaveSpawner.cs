using System.Collections;
using Kestrin;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Vorrak;

/// <summary>The three wave clips and the source that plays them.</summary>
public sealed class WaveSoundProperties
{
    public enum WaveClipType { Start = 0, End = 1, Finish = 2 }

    public AudioClip? WaveStartClip;
    public AudioClip? WaveEndClip;
    public AudioClip? WaveFinishClip;
    public AudioSource? source;

    public void Initialize(SceneObject gameObject) => source = gameObject.AddComponent<AudioSource>();

    public void PlayClip(WaveClipType type)
    {
        var clip = type switch
        {
            WaveClipType.Start => WaveStartClip,
            WaveClipType.End => WaveEndClip,
            WaveClipType.Finish => WaveFinishClip,
            _ => null,
        };
        if (clip != null && source != null && !source.IsDestroyed) source.PlayOneShot(clip, 1f);
    }
}

/// <summary>One wave: how many zombies it is filled up to, the templates they are copied from, and those still alive or waiting.</summary>
public sealed class Wave
{
    public int NoOfZombies = 5;
    public List<Template> _ZombieTypes = new();
    public List<SceneObject> _myZombies = new();
}

/// <summary>A place zombies appear, holding at most <see cref="maxAllowed"/> live ones at a time.</summary>
public sealed class WaveSpawnPoint
{
    public Transform? SpawnPoint;
    public int maxAllowed = 2;
    public int currentlySpawned;
}

/// <summary>
/// A survival sequence of zombie waves. Every zombie of every wave is made at start, waiting out of sight; the waves
/// are then released one at a time near <see cref="Target"/>, each spawn point holding a few live zombies, the rest
/// taking the places the dead leave. A short text on the "WavesHUD" panel marks each wave's start and end.
/// </summary>
public sealed class WaveSpawner : Component
{
    public Transform? Target;
    public float maxSpawnDistance = 15f;
    public float UIDuration = 2f;
    public float WaveStartDelay = 5f;
    public List<Wave> _Waves = new();
    public List<WaveSpawnPoint> _SpawnPoints = new();
    public WaveSoundProperties _soundProperties = new();
    public int _currentWave;
    public int _currentWaveTotalZombies;
    public int _totalZombiesSpawned;
    public float _delayTimer;
    public CanvasGroup? WavesHUD;
    public int tabCount;
    /// <summary>While zombies wait and none of the wave is alive, placing is tried again this often (seconds).</summary>
    public float retryInterval = 1f;
    /// <summary>Without a <see cref="Target"/>, the object with this tag is taken at start (the player in the combat levels).</summary>
    public string targetTag = "";

    private TimedRoutine? _waveRoutine;
    private bool _passWanted;
    private bool _playStartClip;
    private TimedRoutine? _uiRoutine;

    /// <summary>The spawner of the scene, if there is one.</summary>
    public static WaveSpawner? Of(SceneRuntime runtime) => runtime.Instances.Get<WaveSpawner>();

    /// <summary>All waves are over.</summary>
    public bool Finished => _currentWave >= _Waves.Count;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        _soundProperties.source = Object.AddComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        WavesHUD = Runtime.Find("WavesHUD")?.GetComponent<CanvasGroup>();
        if ((Target == null || Target.Owner.IsDestroyed) && targetTag.Length > 0) Target = Runtime.FindWithTag(targetTag)?.Transform;
        InitializeWaves();
        SpawnAllWaves();
        StartWave(true);
    }

    public void StartWaveCoroutine(bool shouldPlayStartClip) => StartWave(shouldPlayStartClip);

    /// <summary>
    /// Asks the wave routine for a placing pass. Only one routine runs at a time: a request while it runs is taken
    /// up by that routine, so deaths in one frame neither start two clocks nor place twice.
    /// </summary>
    public void StartWave(bool shouldPlayStartClip)
    {
        _passWanted = true;
        _playStartClip |= shouldPlayStartClip;
        if (_waveRoutine != null && _waveRoutine.IsRunning) return;
        if (!Object.ActiveInHierarchy) return;
        _waveRoutine = StartRoutine(WaveRoutine());
    }

    private IEnumerator WaveRoutine()
    {
        while (_passWanted)
        {
            _passWanted = false;
            if (_Waves.Count == 0) yield break;
            if (!Finished && WaveIsOver(_Waves[_currentWave]))
            {
                _currentWave++;
                _currentWaveTotalZombies = 0;
                foreach (var p in _SpawnPoints) p.currentlySpawned = 0;
                _soundProperties.PlayClip(WaveSoundProperties.WaveClipType.End);
                _delayTimer = 0f;
                _playStartClip = true;
                if (WavesHUD.Exists()) ShowText("Wave " + _currentWave + " Survived !");
                Log.Write("All Zombies Dead, Starting next wave : " + _currentWave);
                if (Finished)
                {
                    _soundProperties.PlayClip(WaveSoundProperties.WaveClipType.Finish);
                    Log.Write("Waves Finished!!!");
                    if (WavesHUD.Exists()) ShowText("All waves Survived !");
                    _playStartClip = false;
                    yield break;
                }
            }
            if (Finished) yield break;
            if (_currentWaveTotalZombies >= _Waves[_currentWave].NoOfZombies) yield return null;
            while (_delayTimer <= WaveStartDelay)
            {
                _delayTimer += Time.DeltaTime;
                yield return null;
            }
            bool start = _playStartClip;
            _playStartClip = false;
            SpawnThisWaveZombies(start);
            // Nobody of the wave is alive to die and start another pass, yet some wait: try again now and then.
            while (!_passWanted && !Finished && Waiting(_Waves[_currentWave]) > 0 && Alive(_Waves[_currentWave]) == 0)
            {
                yield return Wait.Seconds(retryInterval);
                if (!_passWanted && !Finished && Alive(_Waves[_currentWave]) == 0) SpawnThisWaveZombies(false);
            }
            // A wave left with nobody at all (its zombies removed by other means) is over.
            if (!Finished && WaveIsOver(_Waves[_currentWave])) _passWanted = true;
        }
    }

    private static bool WaveIsOver(Wave w) => w._myZombies.Count == 0 || w._myZombies[0] == null || w._myZombies[0].IsDestroyed;

    private static int Waiting(Wave w) => w._myZombies.Count(z => z != null && !z.IsDestroyed && z.GetComponent<SpawnHelper>() == null);

    private static int Alive(Wave w) => w._myZombies.Count(z => z != null && !z.IsDestroyed && z.GetComponent<SpawnHelper>() != null);

    public void InitializeWaves()
    {
        if (Target == null || Target.Owner.IsDestroyed)
        {
            Log.Write("Please assign a Target");
            return;
        }
        if (_SpawnPoints.Count == 0)
        {
            Log.Write("Please assign Spawn Points");
            return;
        }
        if (_Waves.Count == 0)
        {
            Log.Write("Please Create at least one Wave to start!");
            return;
        }
        for (int i = 0; i < _Waves.Count; i++)
            foreach (var template in _Waves[i]._ZombieTypes)
                MakeCopy(i, template);
    }

    /// <summary>Fills every wave up to its number; a wave with no template to copy is left as it is.</summary>
    public void SpawnAllWaves()
    {
        var random = Runtime.Random;
        for (int i = 0; i < _Waves.Count; i++)
        {
            var wave = _Waves[i];
            _currentWave = i;
            _currentWaveTotalZombies = wave._myZombies.Count;
            if (wave._ZombieTypes.Count == 0)
            {
                if (_currentWaveTotalZombies < wave.NoOfZombies) Log.Write($"Wave {i} lists no zombie template; it is not filled up.");
                continue;
            }
            while (_currentWaveTotalZombies < wave.NoOfZombies)
                foreach (var template in wave._ZombieTypes)
                {
                    if (_currentWaveTotalZombies >= wave.NoOfZombies) break;
                    if (random.NextDouble() > 0.5) continue;
                    MakeCopy(i, template);
                    _currentWaveTotalZombies++;
                }
        }
        _currentWave = 0;
        _currentWaveTotalZombies = 0;
    }

    private void MakeCopy(int wave, Template template)
    {
        var copy = Runtime.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        copy.Name += " Wave : " + wave;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.SetActive(false);
        _Waves[wave]._myZombies.Add(copy);
        _totalZombiesSpawned++;
    }

    public void SpawnThisWaveZombies(bool shouldPlayStartClip)
    {
        if (Finished) return;
        if (shouldPlayStartClip)
        {
            _soundProperties.PlayClip(WaveSoundProperties.WaveClipType.Start);
            if (WavesHUD.Exists()) ShowText("Wave " + (_currentWave + 1));
        }
        foreach (var zombie in _Waves[_currentWave]._myZombies.ToList())
        {
            if (zombie == null || zombie.IsDestroyed || zombie.GetComponent<SpawnHelper>() != null) continue;
            var point = DetermineSpawnPoint();
            if (point == null)
            {
                Log.Debug("No spawn Point Found");
                return;
            }
            var helper = zombie.AddComponent<SpawnHelper>();
            helper.Initialize(Target, _currentWave, point, this);
            zombie.Transform.SetParent(point, keepWorld: false);
            zombie.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            zombie.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            zombie.SetActive(true);
            _currentWaveTotalZombies++;
        }
    }

    public Transform? DetermineSpawnPoint()
    {
        if (Target == null || Target.Owner.IsDestroyed) return null;
        foreach (var p in _SpawnPoints)
        {
            if (p.SpawnPoint == null || p.SpawnPoint.Owner.IsDestroyed) continue;
            if (p.currentlySpawned >= p.maxAllowed) continue;
            if (System.Numerics.Vector3.Distance(p.SpawnPoint.Position, Target!.Position) > maxSpawnDistance) continue;
            p.currentlySpawned++;
            return p.SpawnPoint;
        }
        return null;
    }

    private void ShowText(string text)
    {
        var hud = WavesHUD!;
        // The newest text takes over the panel at once.
        if (_uiRoutine != null) hud.StopRoutine(_uiRoutine);
        _uiRoutine = hud.StartRoutine(WaveUIText(text));
    }

    /// <summary>Shows a text on the panel: 0.2 s in, <see cref="UIDuration"/> held, 0.2 s out.</summary>
    public IEnumerator WaveUIText(string text)
    {
        var hud = WavesHUD;
        if (hud == null || hud.IsDestroyed) yield break;
        var label = hud.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Content = text;
        for (float elapsed = 0f; elapsed < 0.2f; elapsed += Time.DeltaTime)
        {
            hud.Alpha = MathUtil.Lerp(hud.Alpha, 1f, elapsed / 0.2f);
            yield return null;
        }
        hud.Alpha = 1f;
        yield return Wait.Seconds(UIDuration);
        float t = 0f;
        do
        {
            hud.Alpha = MathUtil.Lerp(hud.Alpha, 0f, t / 0.2f);
            t += Time.DeltaTime;
            yield return null;
        } while (t < 0.2f);
        hud.Alpha = 0f;
    }

    protected override void OnDestroyed() => Object.Runtime?.Instances.Remove(this);
}
