/*
 * Checks the containers BetterList, ObjectPool, ListPool and CircularQueue by driving them through
 * their public members. The BetterList tests also read its buffer and size directly, since
 * capacity, sharing and cleared slots show only there. Sort and the queue are compared with a List
 * and a LinkedList that receive the same operations from seeded random numbers, so a failure
 * repeats. Pool misuse is observed through a LogCapture opened before the bad call, because the
 * pools log an error and carry on instead of throwing.
 */
using Engine.Testing;

namespace Client.Tests.core;

public class BetterListTests
{
    private static BetterList<string> Of(params string[] items)
    {
        var list = new BetterList<string>();
        foreach (string item in items)
            list.Add(item);
        return list;
    }

    private static string Items<T>(BetterList<T> list) => string.Join(",", Enumerate(list));

    /// <summary>
    /// Wraps foreach in an IEnumerable so that string.Join and the assertions can consume a
    /// BetterList. Being an iterator, it reads the list only while the consumer enumerates, so it
    /// sees the state at that moment.
    /// </summary>
    private static IEnumerable<T> Enumerate<T>(BetterList<T> list)
    {
        foreach (T item in list)
            yield return item;
    }

    /// <summary>
    /// The buffer stays null until the first Add allocates 32 slots; the 33rd entry then doubles it
    /// to 64. Clear resets only size and keeps the 64 slots for reuse, while Release drops the
    /// buffer, after which ToArray returns null rather than an empty array.
    /// </summary>
    [Fact]
    public void Buffer_grows_in_steps_of_32_then_doubles()
    {
        var list = new BetterList<int>();
        Assert.Null(list.buffer);
        list.Add(1);
        Assert.Equal(32, list.buffer!.Length);
        for (int i = 2; i <= 33; i++)
            list.Add(i);
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(33, list.size);
        Assert.Equal(Enumerable.Range(1, 33), Enumerate(list));

        list.Clear();
        Assert.Equal(0, list.size);
        Assert.Equal(64, list.buffer.Length);
        list.Release();
        Assert.Null(list.buffer);
        Assert.Null(list.ToArray());
    }

    [Fact]
    public void ToArray_trims_and_shares_the_buffer()
    {
        var list = Of("a", "b", "c");
        var array = list.ToArray();
        Assert.NotNull(array);
        Assert.Equal(["a", "b", "c"], array);
        // The result is the list's own buffer, cut from 32 slots to the 3 in use, so a write to
        // the array would show in the list too.
        Assert.Same(list.buffer, array);
        list.Clear();
        // Trimming an empty list drops the buffer altogether instead of leaving a zero-length
        // array.
        list.Trim();
        Assert.Null(list.buffer);
    }

    /// <summary>
    /// The list holds three entries, so 0 and 2 lie inside and shift the rest up. Index 3 equals
    /// the size, and 5 and -1 are out of range; these append without an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "x,a,b,c")]
    [InlineData(2, "a,b,x,c")]
    [InlineData(3, "a,b,c,x")]
    [InlineData(5, "a,b,c,x")]
    [InlineData(-1, "a,b,c,x")]
    public void Insert_shifts_inside_and_appends_elsewhere(int index, string expected)
    {
        var list = Of("a", "b", "c");
        list.Insert(index, "x");
        Assert.Equal(expected, Items(list));
    }

    [Fact]
    public void Removal_shifts_down_and_clears_the_freed_slot()
    {
        var list = Of("a", "b", "c");
        // Out-of-range indexes are ignored without an exception, so the content must be unchanged
        // afterwards.
        list.RemoveAt(7);
        list.RemoveAt(-1);
        Assert.Equal("a,b,c", Items(list));
        list.RemoveAt(1);
        Assert.Equal("a,c", Items(list));
        // Removing index 1 of 3 moves "c" from slot 1+1 down to slot 1. The vacated slot 2 must
        // become null, or the buffer would keep a stale reference alive.
        Assert.Null(list.buffer![2]);

        Assert.False(list.Remove("zz"));
        Assert.True(list.Remove("a"));
        Assert.Equal("c", Items(list));
        Assert.Null(list.buffer[1]);
        Assert.False(new BetterList<string>().Remove("a"));
    }

    [Fact]
    public void Pop_takes_the_last_entry()
    {
        // Popping an empty list gives the default value, null for a string, both on a fresh list
        // with no buffer and on one that has been emptied.
        Assert.Null(new BetterList<string>().Pop());
        var list = Of("a", "b");
        Assert.Equal("b", list.Pop());
        Assert.Null(list.buffer![1]);
        Assert.Equal("a", list.Pop());
        Assert.Null(list.Pop());
    }

    [Fact]
    public void Search_uses_the_entries_equality_and_only_valid_entries()
    {
        var list = new BetterList<string?>();
        Assert.Equal(-1, list.IndexOf("a"));
        list.Add("a");
        list.Add(null);
        // Built at run time so that it is a different object from the literal "b"; finding it at
        // index 2 proves that the search compares by value and not by reference.
        list.Add(new string('b', 1));
        Assert.Equal(2, list.IndexOf("b"));
        Assert.Equal(1, list.IndexOf(null));
        Assert.True(list.Contains("a"));
        list.Clear();
        Assert.False(list.Contains("a")); // still in the buffer, but past size
        Assert.Equal("a", list[0]);       // the indexer only checks the buffer
    }

    /// <summary>
    /// Key is the sort key and Tag the insertion index. Record equality compares both, so two
    /// entries with equal keys in swapped order fail the comparison.
    /// </summary>
    private sealed record Entry(int Key, int Tag);

    [Fact]
    public void Sort_is_stable_and_orders_like_a_stable_reference_sort()
    {
        var random = new Random(7);
        for (int run = 0; run < 50; run++)
        {
            var list = new BetterList<Entry>();
            var reference = new List<Entry>();
            // Counts run from 0 to 39, so empty and single-entry lists can occur, and with only
            // five possible keys ties are frequent in longer ones.
            int count = random.Next(0, 40);
            for (int i = 0; i < count; i++)
            {
                var entry = new Entry(random.Next(5), i);
                list.Add(entry);
                reference.Add(entry);
            }
            list.Sort((l, r) => l.Key.CompareTo(r.Key));
            // LINQ's OrderBy is documented as stable, which makes it a valid reference for the
            // order of ties.
            Assert.Equal(reference.OrderBy(e => e.Key), Enumerate(list));
        }
    }

    [Fact]
    public void Enumerator_reads_live_and_cannot_be_reset()
    {
        var list = Of("a", "b");
        var seen = new List<string>();
        foreach (string item in list)
        {
            seen.Add(item);
            if (item == "a")
                list.Add("c");
        }
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Empty(Enumerate(new BetterList<string>()));
        using var enumerator = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(enumerator.Reset);
    }
}

public class PoolTests
{
    private sealed class Item { public int Uses; }

    [Fact]
    public void Pool_creates_on_demand_and_reuses_returned_objects()
    {
        int gets = 0, releases = 0;
        // The first callback runs on each Get, for new and reused objects alike, and the second on
        // Release. Two creations plus one reuse therefore give gets = 3, with one release.
        var pool = new ObjectPool<Item>(_ => gets++, i => { releases++; i.Uses++; });
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countActive);
        pool.Release(a);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
        Assert.Equal((3, 1, 1), (gets, releases, a.Uses));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Double_release_is_logged_and_refused()
    {
        // Both callbacks are optional; null must be accepted.
        var pool = new ObjectPool<Item>(null, null);
        Item a = pool.Get(), b = pool.Get();
        using var log = new LogCapture();
        pool.Release(a);
        pool.Release(a);          // twice in a row
        pool.Release(b);
        // Here b lies on top of a, so a check against only the most recently returned object would
        // miss this repeat. The pool has to look at the others as well.
        pool.Release(a);          // again, with another one on top
        Assert.Equal(2, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.Equal("Internal error. Trying to destroy object that is already released to pool.", e));
        Assert.Equal(2, pool.countInactive);
        // Had a been stored twice, two Gets could hand the same object to two owners.
        Assert.NotSame(pool.Get(), pool.Get());
    }

    /// <summary>
    /// A private element type gives this test a ListPool&lt;Marker&gt; that no other class can
    /// name, so the reuse check below isn't disturbed by lists returned elsewhere.
    /// </summary>
    private sealed class Marker;

    [Fact]
    public void List_pool_lends_empty_lists_and_refuses_a_second_release()
    {
        var list = ListPool<Marker>.Get();
        Assert.Empty(list);
        list.Add(new Marker());
        using var log = new LogCapture();
        ListPool<Marker>.Release(list);
        // Release empties the list itself, so the borrower's reference already sees it cleared and
        // the next borrower gets no old entries.
        Assert.Empty(list);
        ListPool<Marker>.Release(list);
        Assert.Single(log.Errors);

        var first = ListPool<Marker>.Get();
        var second = ListPool<Marker>.Get();
        Assert.Same(list, first);
        Assert.NotSame(first, second);
        // Both lists go back because the pool is reached through static members and outlives the
        // test.
        ListPool<Marker>.Release(first);
        ListPool<Marker>.Release(second);
    }
}

public class CircularQueueTests
{
    [Fact]
    public void Full_ring_doubles_and_keeps_the_order()
    {
        var queue = new CircularQueue<string>(2);
        queue.PushBack("A");
        queue.PushBack("B");
        Assert.Equal(2, queue.Count);
        // The ring of 2 is full, so this push forces the growth, and at the front, where the
        // copied entries must still follow the new one: C, A, B.
        queue.PushFront("C");
        Assert.Equal(3, queue.Count);
        Assert.Equal(["C", "A", "B"], new[] { queue.At(0), queue.At(1), queue.At(2) });
        Assert.Equal("B", queue.PopBack());
        Assert.Equal("C", queue.PopFront());
        Assert.Equal("A", queue.Front());
        Assert.Equal(1, queue.Count);
    }

    /// <summary>
    /// Each row pairs a misuse with the exact exception text. At(1) on one entry lies within the
    /// capacity of 3, which shows that the bound is Count and not capacity; the last row empties a
    /// queue that has already been used.
    /// </summary>
    public static TheoryData<Action<CircularQueue<int>>, string> Misuse() => new()
    {
        { q => q.PopFront(), "队列为空" },
        { q => q.PopBack(), "队列为空" },
        { q => q.Front(), "队列为空" },
        { q => q.At(0), "访问超界" },
        { q => { q.PushBack(1); q.At(1); }, "访问超界" },
        { q => { q.PushBack(1); q.At(-1); }, "访问超界" },
        { q => { q.PushBack(1); q.PopFront(); q.PopBack(); }, "队列为空" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_throws_with_the_fixed_text(Action<CircularQueue<int>> misuse, string message)
    {
        // ThrowsAny accepts any exception type, so only the message is fixed by this test.
        var e = Assert.ThrowsAny<Exception>(() => misuse(new CircularQueue<int>(3)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Behaves_as_a_deque_under_mixed_operations()
    {
        var random = new Random(99);
        // Starting from capacity 1 makes the ring grow early and repeatedly while its ends move.
        var queue = new CircularQueue<int>(1);
        var model = new LinkedList<int>();
        for (int step = 0; step < 5000; step++)
        {
            // An empty model limits the choice to the two pushes, because the pops, Front and At
            // would throw; it also keeps random.Next(model.Count) below from being asked for an
            // index into nothing.
            switch (random.Next(model.Count == 0 ? 2 : 6))
            {
                case 0: queue.PushBack(step); model.AddLast(step); break;
                case 1: queue.PushFront(step); model.AddFirst(step); break;
                case 2: Assert.Equal(model.First!.Value, queue.PopFront()); model.RemoveFirst(); break;
                case 3: Assert.Equal(model.Last!.Value, queue.PopBack()); model.RemoveLast(); break;
                case 4: Assert.Equal(model.First!.Value, queue.Front()); break;
                case 5:
                    int i = random.Next(model.Count);
                    Assert.Equal(model.ElementAt(i), queue.At(i));
                    break;
            }
            Assert.Equal(model.Count, queue.Count);
            // Clearing midway checks that the queue still works afterwards; the next step compares
            // counts again.
            if (step == 2500)
            {
                queue.Clear();
                model.Clear();
            }
        }
    }
}
