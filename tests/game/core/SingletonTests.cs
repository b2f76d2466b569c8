/*
 * Checks how the shared Instance of a scene component is found, made and replaced, and how store
 * keys are spelled. The singleton tests start from NewScene, place copies or none, start the scene
 * and read Instance. Where there are two copies, the one created first is the one Instance
 * returns.
 */
using GameSystemScripts;
using Manager;
using Shoreline.Platform;

namespace Shoreline.Tests.Game.Core;

[Collection("Scene")]
public sealed class SingletonTests
{
    private static Scene NewScene()
    {
        Engine.Reset();
        return new Scene();
    }

    [Fact]
    public void Instance_finds_the_scene_copy()
    {
        var scene = NewScene();
        var s = scene.Create("Stacking").AddComponent<StackingSystem>();
        scene.Start();
        Assert.Same(s, StackingSystem.Instance);
        Assert.Same(s, StackingSystem.Instance);
    }

    [Fact]
    public void A_missing_singleton_is_made_on_first_use_with_its_full_type_name()
    {
        var scene = NewScene();
        scene.Start();
        var s = StackingSystem.Instance;
        Assert.Equal("(Singleton) GameSystemScripts.StackingSystem", s.gameObject.name);
        // A component made on demand has nothing wired to it from a scene, so this reference is
        // null.
        Assert.Null(s._stackedObject);
        Assert.Same(s, StackingSystem.Instance);
        Assert.Equal("(Singleton) Manager.UiManager", UiManager.Instance.gameObject.name);
    }

    [Fact]
    public void A_second_copy_without_its_own_creation_step_removes_itself()
    {
        var scene = NewScene();
        var first = scene.Create("UI A").AddComponent<UiManager>();
        var second = scene.Create("UI B").AddComponent<UiManager>();
        scene.Start();
        scene.Frame(1f / 300f);
        Assert.False(first.isRemoved);
        Assert.True(second.isRemoved);
        Assert.Same(first, UiManager.Instance);
    }

    [Fact]
    public void A_second_game_manager_is_kept_and_the_first_is_found()
    {
        var scene = NewScene();
        var first = scene.Create("GM A").AddComponent<GameManager>();
        var second = scene.Create("GM B").AddComponent<GameManager>();
        scene.Start();
        scene.Frame(1f / 300f);
        Assert.False(first.isRemoved);
        Assert.False(second.isRemoved);
        Assert.Same(first, GameManager.Instance);
        // The second copy is not just left in place: it also holds the default capacity.
        Assert.Equal(6, second._maxStackingCapacity);
    }

    [Fact]
    public void An_instance_of_a_replaced_scene_is_not_handed_out()
    {
        var scene = NewScene();
        var old = scene.Create("Stacking").AddComponent<StackingSystem>();
        scene.Start();
        // This read gives the singleton the chance to hold on to the old component; without it the
        // test could not show that a held one is dropped with its scene.
        Assert.Same(old, StackingSystem.Instance);
        var next = NewScene();
        var fresh = next.Create("Stacking").AddComponent<StackingSystem>();
        next.Start();
        Assert.Same(fresh, StackingSystem.Instance);
    }
}

[Collection("Scene")]
public sealed class KeyTests
{
    [Theory]
    [InlineData("Bed_", 0, "Bed_0 ")]
    [InlineData("ShopCash_", 2, "ShopCash_2 ")]
    [InlineData("BedTotalCash_", 12, "BedTotalCash_12 ")]
    public void Number_keys_end_in_one_space(string prefix, int id, string key) =>
        Assert.Equal(key, Utilities.Key(prefix, id));

    [Fact]
    public void A_name_key_takes_the_name_as_it_is_now()
    {
        Engine.Reset();
        var scene = new Scene();
        var go = scene.Create("Customer 1");
        Assert.Equal("Char_Customer 1 ", Utilities.Key("Char_", go.name));
        go.name = "Customer 9";
        Assert.Equal("Char_Customer 9 ", Utilities.Key("Char_", go.name));
        Engine.Preferences.SetInt(Utilities.Key("Bed_", 0), 1);
        // The space is part of the key: Bed_0 without it is a different key that was not written,
        // so the default 0 comes back.
        Assert.Equal(0, Engine.Preferences.GetInt("Bed_0", 0));
        Assert.Equal(1, Engine.Preferences.GetInt("Bed_0 ", 0));
    }
}
