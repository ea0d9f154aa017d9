namespace Chisel.Engine;

/// <summary>
/// A weighted group of targets for a camera rig to look at: its centre is the weighted mean of
/// its active members' positions (the group's own position when it has none).
/// </summary>
public sealed class TargetGroup : Behaviour
{
    public struct Member
    {
        public Transform target;
        public float weight;
        public float radius;
    }

    public readonly List<Member> members = new();

    public bool IsEmpty
    {
        get
        {
            foreach (var m in members) if (Counts(m)) return false;
            return true;
        }
    }

    /// <summary>Adds a member (or updates its weight and radius when it is already in the group).</summary>
    public void AddMember(Transform target, float weight, float radius)
    {
        int i = FindMember(target);
        var m = new Member { target = target, weight = weight, radius = radius };
        if (i >= 0) members[i] = m; else members.Add(m);
    }

    public void RemoveMember(Transform target)
    {
        int i = FindMember(target);
        if (i >= 0) members.RemoveAt(i);
    }

    public int FindMember(Transform target)
    {
        for (int i = 0; i < members.Count; i++) if (ReferenceEquals(members[i].target, target)) return i;
        return -1;
    }

    private static bool Counts(in Member m) => m.target && m.weight > 0f && m.target.gameObject.activeInHierarchy;

    /// <summary>The weighted centre of the active members.</summary>
    public Vector3 center
    {
        get
        {
            Vector3 sum = Vector3.zero; float w = 0f;
            foreach (var m in members)
            {
                if (!Counts(m)) continue;
                sum += m.target.position * m.weight;
                w += m.weight;
            }
            return w > 0f ? sum / w : transform.position;
        }
    }

    /// <summary>A box around every active member's sphere.</summary>
    public Bounds boundingBox
    {
        get
        {
            bool any = false; var b = new Bounds(center, Vector3.zero);
            foreach (var m in members)
            {
                if (!Counts(m)) continue;
                var r = Vector3.one * m.radius;
                var mb = new Bounds(m.target.position, r * 2f);
                if (!any) { b = mb; any = true; } else b.Encapsulate(mb);
            }
            return b;
        }
    }

    /// <summary>Radius of a sphere about <see cref="center"/> holding every member's sphere.</summary>
    public float radius
    {
        get
        {
            var c = center; float r = 0f;
            foreach (var m in members)
            {
                if (!Counts(m)) continue;
                r = MathF.Max(r, Vector3.Distance(c, m.target.position) + m.radius);
            }
            return r;
        }
    }
}
