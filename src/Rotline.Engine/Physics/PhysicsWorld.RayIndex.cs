using Jitter2.Collision.Shapes;

namespace Rotline.Engine.Physics;

// Ray casts run on trees of our own rather than on the simulation's tree: one over the level's static shapes,
// built once when they change, one over everything that moves, refitted when poses change, and a small one
// over moving shapes added since that was built, so a crowd coming in a few a frame rebuilds the large one
// only once the newcomers are an eighth of it.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBodyShape> _staticShapes = new(1024);
    private readonly List<RigidBodyShape> _movingShapes = new(256);
    private readonly ShapeTree _staticTree = new();
    private readonly ShapeTree _movingTree = new();
    private readonly List<RigidBodyShape> _freshShapes = new(64);
    private readonly ShapeTree _freshTree = new();
    private int _freshSetVersion;
    private int _freshTreeSetVersion = -1;
    private int _freshTreePoseVersion = -1;

    /// <summary>Newcomers kept in the small tree at least up to this many (or an eighth of the moving shapes).</summary>
    private const int FreshLimit = 64;
    /// <summary>New level shapes still in the moving list, waiting for a static rebuild worth its cost.</summary>
    private int _pendingStatic;
    private int _movingSetVersion;
    private int _movingTreeSetVersion = -1;
    private int _poseVersion;
    private int _movingTreePoseVersion = -1;

    /// <summary>Level shapes added in one go beyond this (or an eighth of the level) rebuild the static tree.</summary>
    private const int StaticRebuildAfter = 64;

    /// <summary>Something may have moved a simulated body; the moving tree refits before the next ray.</summary>
    internal void PosesChanged() => _poseVersion++;

    private void IndexAdd(Collider c, RigidBodyShape s)
    {
        var slot = ((IColliderShape)s).Slot;
        slot.IsStatic = false;
        slot.Tree = -1;
        slot.WantsStatic = c.Body == null && !c.HandMoved && c is not CharacterController;
        if (slot.WantsStatic)
            _pendingStatic++;
        slot.List = _movingShapes.Count;
        _movingShapes.Add(s);
        slot.Fresh = true;
        _freshShapes.Add(s);
        _freshSetVersion++;
    }

    private void DropFresh(RigidBodyShape s, QuerySlot slot)
    {
        slot.Fresh = false;
        _freshShapes.Remove(s);
        _freshSetVersion++;
    }

    private void IndexRemove(RigidBodyShape s)
    {
        var slot = ((IColliderShape)s).Slot;
        if (slot.List < 0)
            return;
        if (slot.IsStatic)
        {
            RemoveFrom(_staticShapes, slot);
            if (slot.Tree >= 0)
                _staticTree.RemoveAt(slot.Tree);
            slot.Tree = -1;
        }
        else
        {
            if (slot.WantsStatic)
                _pendingStatic--;
            RemoveFrom(_movingShapes, slot);
            if (slot.Fresh)
                DropFresh(s, slot);
            else if (slot.Tree >= 0)
                _movingTree.RemoveAt(slot.Tree); // a hole: a shape leaving costs no rebuild
            else
                _movingSetVersion++;
            slot.Tree = -1;
        }
        slot.IsStatic = slot.WantsStatic = false;
    }

    /// <summary>Level geometry moved by hand (a door) is a moving shape from then on.</summary>
    private void IndexHandMoved(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            var slot = ((IColliderShape)s).Slot;
            if (slot.IsStatic || slot.WantsStatic)
            {
                IndexRemove(s);
                IndexAdd(c, s);
            }
        }
    }

    private static void RemoveFrom(List<RigidBodyShape> list, QuerySlot slot)
    {
        int i = slot.List, last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            ((IColliderShape)moved).Slot.List = i;
        }
        list.RemoveAt(last);
        slot.List = -1;
    }

    /// <summary>Brings the trees up to date with the shapes, layers and poses, for a ray on <paramref name="mask"/>; nothing is done when nothing changed.</summary>
    /// <remarks>
    /// The moving tree refits only the layers asked for since the poses last changed: a zombie's sight ray, which
    /// looks through other zombies, leaves their thousands of parts where they were until a ray asks for them.
    /// </remarks>
    private void PrepareRayIndex(int mask)
    {
        var tree = _staticTree;
        if ((_pendingStatic > 0 && (_pendingStatic >= StaticRebuildAfter || _pendingStatic * 8 >= _staticShapes.Count)) ||
            (tree.Holes > 0 && tree.Holes * 4 >= tree.Count))
            RebuildStaticTree();
        if (_treeLayerChanges != World.LayerChanges)
        {
            // Before any refit: a refit goes by the layer bits.
            _treeLayerChanges = World.LayerChanges;
            _staticTree.RefreshLayers();
            _movingTree.RefreshLayers();
            _freshTree.RefreshLayers();
            _movingRefitLayers = 0;
        }
        var moving = _movingTree;
        if (_movingTreeSetVersion != _movingSetVersion || (moving.Holes > 0 && moving.Holes * 4 >= moving.Count) ||
            _freshShapes.Count > Math.Max(FreshLimit, _movingShapes.Count / 8))
        {
            RebuildMovingTree();
        }
        else
        {
            bool posesChanged = _movingTreePoseVersion != _poseVersion;
            if (posesChanged)
                _movingRefitLayers = 0;
            int pending = mask & ~_movingRefitLayers & moving.AllLayers;
            if (pending != 0)
            {
                moving.Refit(pending);
                _movingRefitLayers |= pending;
                // Bodies that wandered apart leave a refitted tree full of overlapping boxes (the boxes not refitted
                // now are from earlier poses, which tell as much).
                if (posesChanged && moving.InnerArea() > 2f * moving.BuiltArea + 1f)
                    RebuildMovingTree();
            }
        }
        _movingTreeSetVersion = _movingSetVersion;
        _movingTreePoseVersion = _poseVersion;
        if (_freshTreeSetVersion != _freshSetVersion)
            _freshTree.Build(_freshShapes);
        else if (_freshTreePoseVersion != _poseVersion)
            _freshTree.Refit();
        _freshTreeSetVersion = _freshSetVersion;
        _freshTreePoseVersion = _poseVersion;
    }

    private int _treeLayerChanges;

    /// <summary>Layers whose boxes in the moving tree are as of the current poses.</summary>
    private int _movingRefitLayers;

    /// <summary>Builds the moving tree over every moving shape, the newcomers included, which leave their small tree.</summary>
    private void RebuildMovingTree()
    {
        _movingTree.Build(_movingShapes);
        _movingRefitLayers = ~0;
        foreach (var s in _freshShapes)
            ((IColliderShape)s).Slot.Fresh = false;
        _freshShapes.Clear();
        _freshSetVersion++;
    }

    private void RebuildStaticTree()
    {
        for (int i = _movingShapes.Count - 1; i >= 0; i--)
        {
            var s = _movingShapes[i];
            var slot = ((IColliderShape)s).Slot;
            if (!slot.WantsStatic)
                continue;
            RemoveFrom(_movingShapes, slot);
            slot.Fresh = false; // the newcomers' list is swept once below
            slot.WantsStatic = false;
            slot.IsStatic = true;
            slot.List = _staticShapes.Count;
            _staticShapes.Add(s);
        }
        _pendingStatic = 0;
        _freshShapes.RemoveAll(static s => !((IColliderShape)s).Slot.Fresh);
        _freshSetVersion++;
        _movingSetVersion++;
        _staticTree.Build(_staticShapes);
    }
}
