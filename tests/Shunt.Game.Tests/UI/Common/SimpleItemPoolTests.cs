/*
 * Checks how SimpleItemPool makes, hands out and takes back items, using a text log shared by the
 * items and the pool's hooks. Item logs its own init, and the three hooks log create, pop and
 * push, each with the item's number, so one string shows which calls ran, on which item and in
 * what order. TakeLog returns the log and clears it, so a test calls it before the step under test
 * to drop the entries of its set-up.
 */
using System.Text;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Common;

public class SimpleItemPoolTests : FreshStart
{
    /// <summary>
    /// Static because Item writes to it and holds no reference to the test instance. The
    /// constructor clears it along with the counter, so numbering starts at 1 in each test.
    /// </summary>
    private static readonly StringBuilder s_log = new();
    private static int s_made;

    private sealed class Item : IPoolItem
    {
        public readonly int Number = ++s_made;
        public Transform? Root;

        public void Init(Transform root)
        {
            Root = root;
            s_log.Append("init").Append(Number).Append(' ');
        }
    }

    private readonly GameObject _template;
    private readonly SimpleItemPool<Item> _pool;

    public SimpleItemPoolTests()
    {
        s_log.Clear();
        s_made = 0;
        _template = GameObject.CreateTemplate("Icon");
        _pool = new SimpleItemPool<Item>(
            _template,
            item => s_log.Append("create").Append(item.Number).Append(' '),
            item => s_log.Append("pop").Append(item.Number).Append(' '),
            item => s_log.Append("push").Append(item.Number).Append(' '));
    }

    private static string TakeLog()
    {
        var text = s_log.ToString().TrimEnd();
        s_log.Clear();
        return text;
    }

    [Fact]
    public void A_new_item_is_bound_to_its_own_copy_then_created_then_taken()
    {
        var item = _pool.Pop();

        Assert.Equal("init1 create1 pop1", TakeLog());
        Assert.NotNull(item.Root);
        Assert.NotSame(_template.Transform, item.Root);
        Assert.Equal("Icon", item.Root!.GameObject.Name);
        Assert.Null(item.Root.Parent);
        Assert.Contains(item.Root.GameObject, World.Current.Roots);
    }

    [Fact]
    public void Returned_items_come_back_oldest_first_with_only_the_take_hook()
    {
        var a = _pool.Pop();
        var b = _pool.Pop();
        var c = _pool.Pop();
        TakeLog();

        _pool.Push(b);
        _pool.Push(a);
        Assert.Equal("push2 push1", TakeLog());

        Assert.Same(b, _pool.Pop());
        Assert.Same(a, _pool.Pop());
        Assert.Equal("pop2 pop1", TakeLog());
        // Item c was never returned, so the pool is empty again and this Pop has to make item 4.
        Assert.NotSame(c, _pool.Pop());
        Assert.Equal("init4 create4 pop4", TakeLog());
    }

    [Fact]
    public void Pushing_a_list_returns_every_item_in_list_order_and_empties_it()
    {
        var items = new List<Item> { _pool.Pop(), _pool.Pop(), _pool.Pop() };
        // The order 3, 1, 2 differs from the order of creation, so the log can tell list order
        // from age. The pool gets a copy, because Push empties the list it is given.
        var expected = new List<Item> { items[2], items[0], items[1] };
        items = new List<Item>(expected);
        TakeLog();

        _pool.Push(items);

        Assert.Empty(items);
        Assert.Equal("push3 push1 push2", TakeLog());
        Assert.Same(expected[0], _pool.Pop());
        Assert.Same(expected[1], _pool.Pop());
        Assert.Same(expected[2], _pool.Pop());
    }

    [Fact]
    public void The_pool_leaves_activity_and_parent_of_the_copies_to_its_owner()
    {
        var holder = new GameObject("Holder");
        var item = _pool.Pop();
        item.Root!.SetParent(holder.Transform, false);
        item.Root.GameObject.SetActive(false);

        _pool.Push(item);
        var again = _pool.Pop();

        Assert.Same(item, again);
        Assert.Same(holder.Transform, again.Root!.Parent);
        Assert.False(again.Root.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hooks_are_optional()
    {
        var pool = new SimpleItemPool<Item>(_template, null, null, null);
        var item = pool.Pop();
        pool.Push(item);

        Assert.Same(item, pool.Pop());
        // The init entry comes from Item itself and not from a hook. It appears once, so the
        // second Pop reused the item.
        Assert.Equal("init" + item.Number, TakeLog());
    }
}
