using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tarrow;

// The motion: one step per physics step, bound by the scene to the per-physics-step relay.
public sealed partial class Treadmill
{
    public int partID;
    public Vector3[] tangents = [];
    public List<Vector3> newWavePos = new();

    // One segment held while the parts hand theirs on at a wrap.
    Vector3 _savedStart, _savedEnd, _savedBefore, _savedAfter, _savedScale;
    Quaternion _savedRotation;

    /// One motion step: advance the shared curve parameter by the physics step, hand segments on at a wrap, scale the
    /// parts at the entry and exit, then place the shown parts on their segments (with the sideways wave).
    public void DoUpdate()
    {
        var parts = treadmillPartsList;
        if (!isStarted || !(doAnimation || doWaveAnimation) || parts.Count == 0) return;

        if (doAnimation)
        {
            catmullPos += Time.FixedDeltaTime * AnimationSpeed;
            if (catmullPos > 1)
            {
                catmullPos = Math3D.Clamp01(catmullPos - MathF.Floor(catmullPos));
                partID = parts.Count - 1;
                var last = parts[partID];
                Save(last);
                parts.RemoveAt(partID);
                parts.Insert(0, last);
                treadmillPartTMP2 = last;
                for (int i = 0; i < partID; i++)
                {
                    parts[i].CopyPart(parts[i + 1]);
                    Place(parts[i], parts[i].startPos);
                }
                Restore(parts[partID]);
                Place(parts[partID], parts[partID].startPos);
                Recycled(parts[0]);
            }
            else if (catmullPos < 0)
            {
                catmullPos = Math3D.Clamp01(catmullPos - MathF.Floor(catmullPos));
                var first = parts[0];
                Save(first);
                parts.RemoveAt(0);
                parts.Add(first);
                treadmillPartTMP2 = first;
                for (int i = parts.Count - 1; i >= 1; i--)
                {
                    parts[i].CopyPart(parts[i - 1]);
                    Place(parts[i], parts[i].endPos);
                }
                Restore(parts[0]);
                Place(parts[0], parts[0].endPos);
                Recycled(parts[^1]);
            }

            ScaleAtEnds(parts[0], catmullPos);
            ScaleAtEnds(parts[^1], 1 - catmullPos);
        }

        newWavePos.Clear();
        if (doWaveAnimation)
        {
            if (tangents.Length != parts.Count) tangents = new Vector3[parts.Count];
            if (waveTimer < 0) waveTimer = Time.TimeSinceLevelLoad;
            float worldScaleX = Transform.LossyScale.X;
            float elapsed = Time.TimeSinceLevelLoad - waveTimer;
            spawnLength = 0;
            float b = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                float spacing = i < spawnLengths.Count ? spawnLengths[i] : 0;
                b += doAnimation ? spacing * catmullPos : spacing;
                tangents[i] = Direction(parts[i].GetTangent(catmullPos));
                tangent = tangents[i];
                perpendicular = new Vector3(tangent.Y, -tangent.X, 0);
                waveLengthRatio = MotionFade(b);
                float phase = ((b + wavePos) * waveLength / worldScaleX + elapsed * waveSpeed) % 360f;
                newWavePos.Add(perpendicular * (waveLengthRatio * waveAmplitude * MathF.Sin(phase * MathF.PI / 180f) * worldScaleX));
                spawnLength += spacing;
                b = spawnLength;
            }
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                if (!p.SceneObject.ActiveSelf) continue;
                if (doRotate) Turn(p, tangents[i]);
                Move(p, p.GetCurvePosition(catmullPos) + newWavePos[i]);
            }
            return;
        }

        foreach (var p in parts)
        {
            if (!p.SceneObject.ActiveSelf) continue;
            if (doRotate) Turn(p, Direction(p.GetTangent(catmullPos)));
            Move(p, p.GetCurvePosition(catmullPos));
        }
    }

    void Save(TreadmillPart p)
    {
        _savedStart = p.startPos; _savedEnd = p.endPos;
        _savedBefore = p.catmullPosStart; _savedAfter = p.catmullPosEnd;
        _savedScale = p.templateScale; _savedRotation = p.templateRotation;
    }

    void Restore(TreadmillPart p)
    {
        p.startPos = _savedStart; p.endPos = _savedEnd;
        p.catmullPosStart = _savedBefore; p.catmullPosEnd = _savedAfter;
        p.templateScale = _savedScale; p.templateRotation = _savedRotation;
    }

    void Recycled(TreadmillPart p)
    {
        templateInstance = p.SceneObject;
        GiveOutPattern(p);
    }

    /// Grows a part from <see cref="scaleAtStartEnd"/> times its base scale over the first <see cref="scaleTimeRatio"/>
    /// of its segment (<paramref name="along"/> = 1 − parameter for the part that leaves).
    void ScaleAtEnds(TreadmillPart p, float along)
    {
        if (!p.SceneObject.ActiveSelf) return;
        float f = EntryExitFactor(along, scaleTimeRatio);
        var k = Vector3.Lerp(Vector3.One, scaleAtStartEnd, f);
        var t = p.isRigidbody && EngineObject.Alive(p.rigidbody) ? p.rigidbody!.Transform : p.Transform;
        t.LocalScale = p.templateScale * k;
    }

    /// How far towards the entry and exit scale a part is: 1 at the segment's end, 0 past the ratio. A ratio of 0 means
    /// no entry or exit scaling at all (it would divide by zero).
    public static float EntryExitFactor(float along, float ratio)
    {
        if (ratio == 0 || !float.IsFinite(ratio)) return 0;
        float q = along / ratio;
        if (float.IsNaN(q)) return 0;
        return q < 0 ? 1 : 1 - Math3D.Clamp01(q);
    }

    /// The wave's fade during the motion: an eased ramp over the smoothing length at both ends.
    float MotionFade(float b)
    {
        float c = waveSmoothLength;
        if (!(c > 0)) return 1;
        if (b < splineLength * waveSmoothRatio) return MathF.Sin(b / c * MathF.PI / 2);
        if (b > splineLength - c) return MathF.Sin((1 - (b - (splineLength - c)) / c) * MathF.PI / 2);
        return 1;
    }

    void Turn(TreadmillPart p, Vector3 direction)
    {
        var r = Math3D.FromToRotation(Transform.Up, direction) * Math3D.Euler(rotation.X, rotation.Y, rotation.Z + 90) * p.templateRotation * Transform.Rotation;
        if (p.isRigidbody && EngineObject.Alive(p.rigidbody)) p.rigidbody!.MoveRotation(r);
        else p.Transform.Rotation = r;
    }

    static void Move(TreadmillPart p, Vector3 to)
    {
        if (p.isRigidbody && EngineObject.Alive(p.rigidbody)) p.rigidbody!.MovePosition(to);
        else p.Transform.Position = to;
    }
}
