using Kestrin.Platform;

namespace Vorrak;

/// <summary>On a zombie of a wave: its wave, the spawn point it came from, the spawner, and what it hunts.</summary>
public sealed class SpawnHelper : Component
{
    public int _myWave;
    public Transform? _mySpawnPoint;
    public WaveSpawner? _waveSpawner;
    public Transform? Target;

    public void Initialize(Transform? t, int w, Transform? p, WaveSpawner? ws)
    {
        Target = t;
        _myWave = w;
        _mySpawnPoint = p;
        _waveSpawner = ws;
    }

    /// <summary>At the zombie's death: its spawn point has room again, its wave forgets it, and the spawner carries on.</summary>
    public void DetachFromWave()
    {
        var ws = _waveSpawner;
        if (!ws.Exists()) return;
        foreach (var point in ws!._SpawnPoints)
            if (point.SpawnPoint == _mySpawnPoint && point.currentlySpawned > 0) point.currentlySpawned--;
        if (_myWave >= 0 && _myWave < ws._Waves.Count) ws._Waves[_myWave]._myZombies.Remove(Object);
        ws.StartWave(false);
    }
}
