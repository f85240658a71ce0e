using System.Numerics;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>One kind of off-mesh crossing: the animator bool it plays, its height over the crossing and how long it takes.</summary>
public sealed class OffmeshLinksAreas
{
    public string AnimatorBool = ZombieAnimation.Vault;
    /// <summary>Height added over normalised time; a curve without keys adds none.</summary>
    public Curve offmeshCurve = new();
    public float TransitDuration = 1.5f;
}

/// <summary>
/// Carries the zombie across an off-mesh link (a vault, a climb, a drop) along the link's height curve while the
/// link's animation plays, then hands it back to its agent at the link's end.
/// </summary>
public sealed class ZombieOffMeshBehaviour : ZombieBehaviour
{
    public bool hasTraversed;
    public bool isTraversing;
    public string currentAnimatorBool = "";
    public float currentTransitDuration;
    public Curve currentOffmeshCurve = new();
    public List<OffmeshLinksAreas> OffMeshAreas = new();
    public OffMeshLinkData _data;
    public Vector3 _startPos;
    public Vector3 _endPos;

    /// <summary>The crossing used for a link that names none: the first configured area, else a plain 1.5 s vault.</summary>
    public OffmeshLinksAreas DefaultArea => OffMeshAreas.Count > 0 ? OffMeshAreas[0] : new OffmeshLinksAreas();

    /// <summary>The traversal routine: one crossing of the link the agent stands on.</summary>
    public System.Collections.IEnumerator TraverseOffmesh()
    {
        var m = _stateManager;
        if (m == null) yield break;
        while (!HasAgent)
        {
            if (m.IsDead) { hasTraversed = false; yield break; }
            yield return null;
        }
        isTraversing = true;
        PrepareAIForOffmesh();
        if (currentAnimatorBool.Length > 0) _animator?.SetBool(currentAnimatorBool, true);
        if (currentTransitDuration > 0f)
        {
            for (float time = 0f; time <= currentTransitDuration; time += m.Time.DeltaTime)
            {
                Place(time / currentTransitDuration);
                yield return null;
            }
        }
        Finish();
    }

    /// <summary>The zombie at a fraction of the crossing: along the straight line, raised by the curve.</summary>
    public void Place(float t)
    {
        var m = _stateManager!;
        m.Transform.Position = Vector3.Lerp(_startPos, _endPos, Math.Clamp(t, 0f, 1f)) + new Vector3(0f, currentOffmeshCurve.Evaluate(t), 0f);
    }

    /// <summary>Ends the crossing: the zombie stands at the link's end and its agent carries on. Safe to call more than once.</summary>
    public void Finish()
    {
        var m = _stateManager;
        if (m != null && isTraversing)
        {
            m.Transform.Position = _endPos;
            if (HasAgent && _VorrakAgent!.IsOnOffMeshLink) _VorrakAgent.CompleteOffMeshLink();
        }
        hasTraversed = false;
        if (currentAnimatorBool.Length > 0) _animator?.SetBool(currentAnimatorBool, false);
        isTraversing = false;
    }

    public void PrepareAIForOffmesh()
    {
        var m = _stateManager!;
        var agent = _VorrakAgent!;
        _data = agent.CurrentOffMeshLink;
        _startPos = m.Transform.Position;
        _endPos = (_data.Valid ? _data.EndPosition : m.Transform.Position) + new Vector3(0f, agent.BaseOffset, 0f);
        hasTraversed = true;
        IdentifyOffmeshLink();
    }

    /// <summary>Which animation, curve and duration the link wants, by the end the zombie enters at.</summary>
    public void IdentifyOffmeshLink()
    {
        var m = _stateManager!;
        var id = _data.Owner?.GetComponent<OffMeshLinkIdentifier>();
        var link = _data.Link;
        if (id == null || link == null || link.Start == null || link.End == null)
        {
            var area = DefaultArea;
            currentAnimatorBool = area.AnimatorBool;
            currentOffmeshCurve = area.offmeshCurve;
            currentTransitDuration = area.TransitDuration;
            return;
        }
        float toStart = Vector3.DistanceSquared(m.Transform.Position, link.Start.Position);
        float toEnd = Vector3.DistanceSquared(m.Transform.Position, link.End.Position);
        if (toStart < toEnd) currentAnimatorBool = id.startBoolName;
        else if (toEnd < toStart) currentAnimatorBool = id.endBoolName;
        foreach (var a in OffMeshAreas)
            if (a.AnimatorBool == currentAnimatorBool)
            {
                currentOffmeshCurve = a.offmeshCurve;
                currentTransitDuration = a.TransitDuration;
                return;
            }
    }
}
