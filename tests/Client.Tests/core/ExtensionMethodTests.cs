/*
 * Pins down the helpers for deferred values, combinations and permutations, dictionary, list and
 * Hashtable access, and typed lookup of scene children. Expected results are exact literals, so
 * output order, returned references and even one message text are part of what callers may rely
 * on. The early tests work on plain collections and share nothing. The lookup tests need a running
 * scene: xUnit builds a new instance of their class per test, so each gets its own TestWorld,
 * which Dispose tears down.
 */
using System.Collections;
using Engine;
using Engine.Testing;
using Utils;
using Zentrova_ExtensionMethod;

namespace Client.Tests.core;

public class LazyTests
{
    [Fact]
    public void Producer_runs_once()
    {
        int runs = 0;
        // The full name is needed because System.Lazy is in scope too. The pre-increment makes a
        // first run yield 1 * 10 = 10 and a second run 20, so reading 10 twice already shows that
        // the result is cached.
        var lazy = new Zentrova_ExtensionMethod.Lazy<int>(() => ++runs * 10);
        Assert.False(lazy.IsForced);
        Assert.Equal(10, lazy.Value);
        Assert.Equal(10, lazy.Force());
        Assert.True(lazy.IsForced);
        Assert.Equal(1, runs);
        Assert.Equal("given", new Zentrova_ExtensionMethod.Lazy<string>("given").Value);
    }

    [Fact]
    public void A_failed_producer_throws_the_same_exception_on_every_use()
    {
        int runs = 0;
        var failure = new InvalidOperationException("no value");
        var lazy = new Zentrova_ExtensionMethod.Lazy<int>(() => { runs++; throw failure; });
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => lazy.Value));
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => lazy.Value));
        // One run after two reads: the failure itself is cached, and the producer is not tried
        // again.
        Assert.Equal(1, runs);
        Assert.True(lazy.IsException);
        Assert.Same(failure, lazy.Exception);
    }

    [Fact]
    public void Concurrent_first_uses_share_one_production()
    {
        int runs = 0;
        var lazy = new Zentrova_ExtensionMethod.Lazy<object>(() => { Interlocked.Increment(ref runs); return new object(); });
        var values = new object[8];
        // Each iteration writes its own array slot, so the lazy value is the only thing the
        // threads contend for.
        Parallel.For(0, values.Length, i => values[i] = lazy.Value);
        Assert.Equal(1, runs);
        Assert.All(values, v => Assert.Same(values[0], v));
    }
}

public class PermutationAndCombinationTests
{
    /// <summary>
    /// A null result becomes the word "null", which keeps it distinct from an empty outer list,
    /// shown as an empty string.
    /// </summary>
    private static string Show(List<List<char>>? lists) =>
        lists is null ? "null" : string.Join(" ", lists.Select(l => new string(l.ToArray())));

    /// <summary>
    /// The order is fixed by the last position, which takes the latest item first: for two of ABC,
    /// C pairs with B and then A, and only then does B pair with A. Asking for more items than
    /// exist gives null, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("ABC", 2, "BC AC AB")]
    [InlineData("ABC", 1, "C B A")]
    [InlineData("ABC", 3, "ABC")]
    [InlineData("ABCD", 3, "BCD ACD ABD ABC")]
    [InlineData("AB", 3, "null")]
    public void Combinations_in_their_listed_order(string items, int n, string expected)
    {
        Assert.Equal(expected, Show(PermutationAndCombination<char>.GetCombination([.. items], n)));
    }

    [Fact]
    public void Permutations_follow_the_swap_recursion_and_restore_the_input()
    {
        List<char> items = [.. "ABC"];
        // This is not alphabetical order. Swapping positions 0 and 2 turns ABC into CBA, and
        // swapping its tail then gives CAB, so CBA comes first.
        Assert.Equal("ABC ACB BAC BCA CBA CAB", Show(PermutationAndCombination<char>.GetPermutation(items)));
        Assert.Equal("ABC", new string(items.ToArray()));
        // Both bounds are inclusive indexes: 1 to 2 moves only B and C, while A stays in front in
        // each result. An end of 3 is already out of range for three items and gives null.
        Assert.Equal("ABC ACB", Show(PermutationAndCombination<char>.GetPermutation(items, 1, 2)));
        Assert.Equal("null", Show(PermutationAndCombination<char>.GetPermutation(items, -1, 2)));
        Assert.Equal("null", Show(PermutationAndCombination<char>.GetPermutation(items, 0, 3)));
        // Each two-item combination, in the order BC, AC, AB, is followed directly by its own
        // permutations.
        Assert.Equal("BC CB AC CA AB BA", Show(PermutationAndCombination<char>.GetPermutation(items, 2)));
        Assert.Equal("null", Show(PermutationAndCombination<char>.GetPermutation(items, 4)));
    }
}

public class ExtensionMethodTests
{
    [Fact]
    public void Map_operations_chain_and_keep_or_replace()
    {
        var map = new Dictionary<string, int> { ["a"] = 1 };
        // Called through the class because the dictionary's own TryAdd would win over an extension
        // and returns a bool instead of the map.
        var same = DictionaryExtensionMethod.TryAdd(map, "a", 9);
        Assert.Same(map, same);
        Assert.Equal(1, map["a"]);
        map.AddOrPeplace("a", 2).AddOrPeplace("b", 3);
        Assert.Equal((2, 3), (map["a"], map["b"]));
        Assert.Equal(-1, map.GetValue("zz", -1));
        Assert.Equal(3, map.GetValue("b", -1));

        KeyValuePair<string, int>[] more = [new("b", 30), new("c", 40)];
        map.AddRange(more, replaceExisted: false);
        Assert.Equal((3, 40), (map["b"], map["c"]));
        map.AddRange(more, replaceExisted: true);
        Assert.Equal(30, map["b"]);
    }

    [Fact]
    public void List_replace_needs_a_predicate()
    {
        var list = new List<int> { 1, 2, 3, 2 };
        // Without a predicate nothing is appended either: 9 is missing from the list afterwards.
        Assert.False(list.AddOrPeplace(9, null));
        Assert.Equal([1, 2, 3, 2], list);
        // Both 2s are removed and 20 goes to the end, not into their place. When nothing matches,
        // the value is still appended and the result is still true.
        Assert.True(list.AddOrPeplace(20, x => x == 2));
        Assert.Equal([1, 3, 2, 20], list);
        Assert.True(list.AddOrPeplace(7, x => x == 100));
        Assert.Equal([1, 3, 2, 20, 7], list);
    }

    [Fact]
    public void Key_table_values_are_read_as_their_type()
    {
        var table = new Hashtable { ["name"] = "town", ["level"] = 3 };
        Assert.Equal("town", table.GetValue<string>("name"));
        Assert.Null(table.GetValue<string>("missing"));
        // A value of the wrong type throws, whereas a missing key gives null, so the two cases
        // stay distinguishable.
        Assert.Throws<InvalidCastException>(() => table.GetValue<string>("level"));

        Assert.True(table.TryGetValue("level", out int level));
        Assert.Equal(3, level);
        Assert.False(table.TryGetValue("missing", out string? missing));
        Assert.Null(missing);
    }
}

public sealed class ExtensionMethodFindTests : IDisposable
{
    private sealed class Marker : Behaviour;
    /// <summary>
    /// Attached to no object, so looking it up on an existing child shows the missing-component
    /// case.
    /// </summary>
    private sealed class Other : Behaviour;

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Find_gives_the_child_object_or_its_component()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Leaf", typeof(Marker));
        leaf.Transform.SetParent(panel.Transform);
        var bare = new SceneObject("Bare");
        bare.Transform.SetParent(panel.Transform);
        bare.SetActive(false);   // switched-off children are found as well

        Assert.Same(leaf, root.Transform.Find<SceneObject>("Panel/Leaf"));
        Assert.Same(leaf.Transform, root.Transform.Find<Transform>("Panel/Leaf"));
        Assert.Same(leaf.Get<Marker>(), root.Transform.Find<Marker>("Panel/Leaf"));
        Assert.Same(bare, root.Transform.Find<SceneObject>("Panel/Bare"));
        // The child exists but has no Marker; callers get the same null as for a path that leads
        // nowhere.
        Assert.Null(root.Transform.Find<Marker>("Panel/Bare"));
        Assert.Null(root.Transform.Find<Other>("Panel/Leaf"));
        Assert.Null(root.Transform.Find<SceneObject>("Panel/Nothing"));
    }

    [Fact]
    public void Find_of_another_type_throws_with_its_name()
    {
        var root = new SceneObject("Root");
        new SceneObject("Child").Transform.SetParent(root.Transform);

        // ThrowsAny accepts whatever exception type is used; only the message, with the short type
        // name, is fixed.
        var e = Assert.ThrowsAny<Exception>(() => root.Transform.Find<string>("Child"));
        Assert.Equal("String is not a Component or GameObject", e.Message);
    }
}
