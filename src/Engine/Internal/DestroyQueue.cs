namespace Duoform.Engine;

/// <summary>Destroy requests, applied at step 9 of the frame; delayed ones wait for their scaled time.</summary>
internal sealed class DestroyQueue
{
    private readonly List<EngineObject> _now = new();
    private readonly List<(EngineObject Target, double Due)> _later = new();

    public void Queue(EngineObject o) => _now.Add(o);

    public void Schedule(EngineObject o, double due) => _later.Add((o, due));

    public void Run()
    {
        if (_later.Count > 0)
        {
            double t = Time.ScaledTime;
            for (int i = _later.Count - 1; i >= 0; i--)
            {
                if (_later[i].Due > t) continue;
                var o = _later[i].Target;
                _later.RemoveAt(i);
                EngineObject.Destroy(o);
            }
        }
        // Destruction callbacks may request more destroys; they are handled in this pass too.
        for (int i = 0; i < _now.Count; i++)
        {
            var o = _now[i];
            try { EngineObject.DestroyImmediate(o); }
            catch (Exception e) { Log.Report(o as Component, "Destroy", e); }
        }
        _now.Clear();
    }

    public void Clear() { _now.Clear(); _later.Clear(); }
}
