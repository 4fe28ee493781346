/*
 * Pins how three kinds of singleton come into being and how long they last. MonoSingleton finds an
 * existing component or creates one below a SuperManager object, SingletonMono puts its services
 * on one persistent object named Main, and a plain singleton is kept per runtime. The lookups
 * depend on the current Runtime, so a test creates one before it reads an instance.
 */
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Foundation;

public class SingletonTests
{
    sealed class Service : MonoSingleton<Service>
    {
        public int InitCount;
        public override void Init() => InitCount++;
    }

    sealed class Keeper : SingletonMono<Keeper>;
    sealed class OtherKeeper : SingletonMono<OtherKeeper>;

    [Fact]
    public void MonoSingleton_without_scene_support_is_empty_and_SuperManager_hosts_a_new_one()
    {
        using var rt = new Runtime();
        Assert.Null(Service.Instance);

        // The null result above is not remembered: as soon as this object exists, the next read
        // creates the service below it.
        var super = new SceneObject("SuperManager");
        var made = Service.Instance;
        Assert.NotNull(made);
        Assert.Equal(typeof(Service).FullName, made.SceneObject.Name);
        Assert.Same(super.Transform, made.Transform.Parent);
        Assert.Same(made, Service.Instance);
        // Registered on creation, then initialised again by the lookup.
        Assert.Equal(2, made.InitCount);
    }

    [Fact]
    public void First_created_MonoSingleton_wins_and_a_destroyed_one_is_looked_up_again()
    {
        using var rt = new Runtime();
        var first = new SceneObject("a").AddComponent<Service>();
        var second = new SceneObject("b").AddComponent<Service>();
        Assert.Same(first, Service.Instance);
        // Adding the component initialises it once, and reading Instance afterwards does not do so
        // again.
        Assert.Equal(1, first.InitCount);

        SceneObject.Destroy(first.SceneObject);
        // The destroy has taken effect after this frame. There is no SuperManager here to host a
        // new service, so the lookup has to find the second component.
        rt.Tick(1 / 30f);
        Assert.Same(second, Service.Instance);
    }

    [Fact]
    public void SingletonMono_services_share_one_persistent_Main_object()
    {
        using var rt = new Runtime();
        var keeper = Keeper.instance;
        var other = OtherKeeper.instance;
        Assert.Equal("Main", keeper.SceneObject.Name);
        Assert.Same(keeper.SceneObject, other.SceneObject);
        Assert.Same(rt.Scenes.PersistentScene, keeper.SceneObject.Scene);
        Assert.Same(keeper, Keeper.instance);
    }

    [Fact]
    public void A_SingletonMono_added_to_an_existing_Main_makes_it_persistent()
    {
        using var rt = new Runtime();
        // An ordinary object is adopted because of its name, and the first SingletonMono placed on
        // it moves it to the persistent scene.
        var main = new SceneObject("Main");
        Assert.NotSame(rt.Scenes.PersistentScene, main.Scene);
        var keeper = Keeper.instance;
        Assert.Same(main, keeper.SceneObject);
        Assert.Same(rt.Scenes.PersistentScene, main.Scene);
    }

    [Fact]
    public void Plain_singletons_belong_to_their_runtime()
    {
        MsgCenter inFirst;
        // The block disposes the first runtime before the second starts, so the new instance below
        // shows that nothing is carried over.
        using (var rt = new Runtime())
        {
            inFirst = MsgCenter.Instance;
            Assert.Same(inFirst, MsgCenter.Instance);
        }
        using var second = new Runtime();
        Assert.NotSame(inFirst, MsgCenter.Instance);
    }
}
