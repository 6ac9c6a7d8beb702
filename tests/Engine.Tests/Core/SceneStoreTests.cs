/*
 * Checks the store in which a scene keeps one object per type, read with `Get`, filled with
 * `GetOrAdd` or `Set`, and emptied by setting null. The first test covers separation between two
 * scenes and between types; the second adds enough types that the store has to grow. Identity is
 * compared with `Same`, so a copy or a newly made object would fail.
 */
namespace Farm.Engine.Tests.Core;

public sealed class SceneStoreTests
{
    private sealed class Board;
    private sealed class OtherBoard;

    [Fact]
    public void Each_scene_keeps_its_own_object_of_each_type()
    {
        var a = new Scene();
        var b = new Scene();
        Assert.Null(a.Get<Board>());

        var made = a.GetOrAdd<Board>();
        Assert.Same(made, a.GetOrAdd<Board>());
        Assert.Same(made, a.Get<Board>());
        Assert.Null(b.Get<Board>());
        Assert.Null(a.Get<OtherBoard>()); // another type is another slot

        var own = new Board();
        b.Set(own);
        Assert.Same(own, b.Get<Board>());
        Assert.Same(made, a.Get<Board>());

        // Setting null empties the slot in this scene alone: scene `b` still holds its own object
        // for the same type.
        a.Set<Board>(null);
        Assert.Null(a.Get<Board>());
        Assert.Same(own, b.Get<Board>());
    }

    // Types used nowhere else, so their slots come after every slot handed out so far: the store grows to hold them.
    private sealed class Late0; private sealed class Late1; private sealed class Late2; private sealed class Late3;
    private sealed class Late4; private sealed class Late5; private sealed class Late6; private sealed class Late7;
    private sealed class Late8; private sealed class Late9; private sealed class Late10; private sealed class Late11;
    private sealed class Late12; private sealed class Late13; private sealed class Late14; private sealed class Late15;
    private sealed class Late16;

    [Fact]
    public void More_types_than_the_first_store_holds_each_keep_their_object()
    {
        var scene = new Scene();
        Assert.Null(scene.Get<Late16>()); // reading past the end is none, and grows nothing
        // The array index matches the number in the type's name, so `objects[15]` is the `Late15`
        // object. `Late16` stands last and is the one cleared afterwards.
        var objects = new object[]
        {
            scene.GetOrAdd<Late0>(), scene.GetOrAdd<Late1>(), scene.GetOrAdd<Late2>(), scene.GetOrAdd<Late3>(),
            scene.GetOrAdd<Late4>(), scene.GetOrAdd<Late5>(), scene.GetOrAdd<Late6>(), scene.GetOrAdd<Late7>(),
            scene.GetOrAdd<Late8>(), scene.GetOrAdd<Late9>(), scene.GetOrAdd<Late10>(), scene.GetOrAdd<Late11>(),
            scene.GetOrAdd<Late12>(), scene.GetOrAdd<Late13>(), scene.GetOrAdd<Late14>(), scene.GetOrAdd<Late15>(),
            scene.GetOrAdd<Late16>(),
        };
        scene.Set<Late16>(null);

        // Were two types to share a slot, the second `GetOrAdd` could not give an object of its
        // own. The checks after this one show that objects stored early are still found once the
        // store has grown.
        Assert.Equal(objects.Length, objects.Distinct().Count());
        Assert.Same(objects[0], scene.Get<Late0>());
        Assert.Same(objects[15], scene.Get<Late15>());
        Assert.Null(scene.Get<Late16>());
        // `Late15` was stored in the other scene, yet a new scene has nothing for it: what is
        // stored belongs to the scene, not to the type.
        Assert.Null(new Scene().Get<Late15>());
    }
}
