using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Corvane.Engine;

/// Collects the tree's proxies on the layers of a mask (and triggers only when asked), read from the shapes
/// themselves: in a crowd most proxies a query box meets are other fighters' parts on layers it does not ask for,
/// and a list of them would only be walked again to be thrown away.
internal struct LayerSink(List<IDynamicTreeProxy> into, int mask, bool triggers) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy proxy)
    {
        var p = proxy;
        if (p is ColliderShape cs) { if ((cs.LayerBit & mask) == 0 || (cs.IsTrigger && !triggers)) return; }
        else if (p is ColliderTriangle ct) { if ((ct.LayerBit & mask) == 0 || (ct.IsTrigger && !triggers)) return; }
        else return;
        into.Add(p);
    }
}
