/*
 * Specifies a generic tree node that reaches its root, relatives and levels through its own links,
 * so a node also stands for the tree below it. The tests cover attaching and detaching with exact
 * error texts, lazily evaluated sequences, identity-based equality, and CreateTree, which links
 * flat records by id and parent id. Sample supplies a shared four-node shape, built anew on each
 * call. The last test covers small sequence and formatting helpers.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Utilities;

namespace Casefile.Game.Tests.Core;

public class NodeTests
{
    private sealed record Rec(int Id, int? ParentId)
    {
        public override string ToString() => "rec" + Id;
    }

    // root(a) -> b -> d ; root(a) -> c
    private static (Node<string> A, Node<string> B, Node<string> C, Node<string> D) Sample()
    {
        var a = new Node<string>("a");
        var b = a.Add("b");
        var c = a.Add("c");
        var d = b.Add("d");
        return (a, b, c, d);
    }

    [Fact]
    public void NewNodeIsItsOwnWorld()
    {
        var n = new Node<string>("x");
        Assert.True(n.IsRoot);
        Assert.Equal(0, n.Level);
        Assert.Empty(n.Ancestors);
        Assert.Empty(n.Siblings);
        Assert.Empty(n.SameLevel);
        Assert.Equal(new[] { n }, n.SelfAndSiblings);
        Assert.Equal(new[] { n }, n.SelfAndSameLevel);
        Assert.Same(n, n.Root);
        Assert.Same(n, n.All.First());
    }

    [Fact]
    public void RelativesFollowTheLinks()
    {
        var (a, b, c, d) = Sample();
        var e = c.Add("e");
        // Depth first, parents before children: b's subtree comes before c.
        Assert.Equal(new[] { "a", "b", "d", "c", "e" }, a.SelfAndDescendants.Values());
        Assert.Equal(new[] { "b", "a" }, d.Ancestors.Values());
        Assert.Equal(2, d.Level);
        Assert.Equal(new[] { "c" }, b.Siblings.Values());
        // e is under c, so it shares d's level without being a sibling.
        Assert.Equal(new[] { "d", "e" }, d.SelfAndSameLevel.Values());
        Assert.Equal(new[] { "e" }, d.SameLevel.Values());
        Assert.Empty(a.GetNodesAtLevel(5));
        Assert.Empty(a.GetNodesAtLevel(-1));
        Assert.Same(a, e.Root);
        // Enumerating a node as its value type gives the direct children's values, not the deeper
        // ones.
        Assert.Equal(new[] { "b", "c" }, ((IEnumerable<string>)a).ToArray());
    }

    [Fact]
    public void LazySequencesSeeTheTreeAtEnumerationTime()
    {
        var (a, _, c, _) = Sample();
        // Only the query is made here; it walks the tree when read, after the late node was added.
        var descendants = a.Descendants;
        c.Add("late");
        Assert.Contains("late", descendants.Values());
    }

    [Theory]
    [InlineData(0, new[] { "x", "b", "c" })]
    [InlineData(1, new[] { "b", "x", "c" })]
    [InlineData(-1, new[] { "b", "c", "x" })]
    public void AddPlacesAtIndex(int index, string[] expected)
    {
        var (a, _, _, _) = Sample();
        // -1 appends; 0 and 1 insert before the child now at that index.
        a.Add(new Node<string>("x"), index);
        Assert.Equal(expected, a.Children.Select(n => n.Value));
    }

    [Fact]
    public void AttachChecksGiveTheirExactTexts()
    {
        var (a, b, _, d) = Sample();
        var lone = new Node<string>("lone");

        Assert.Equal("The index can not be lower then -1", Assert.Throws<ArgumentException>(() => a.Add(lone, -2)).Message);
        // The highest index accepted is that of the last child. With two children that is 1, so 2
        // is refused; a node with no children refuses 0 too, which makes AddFirstChild fail on it.
        Assert.Equal(
            "The index (2) can not be higher then index of the last iten. Use the AddChild() method without an index to add at the end",
            Assert.Throws<ArgumentException>(() => a.Add(lone, 2)).Message);
        Assert.Equal(
            "The index (0) can not be higher then index of the last iten. Use the AddChild() method without an index to add at the end",
            Assert.Throws<ArgumentException>(() => lone.AddFirstChild("z")).Message);
        Assert.Equal(
            "The child node with value [d] can not be added because it is not a root node.",
            Assert.Throws<ArgumentException>(() => b.Add(d)).Message);
        Assert.Equal("The child node with value [a] is the rootnode of the parent.", Assert.Throws<ArgumentException>(() => d.Add(a)).Message);
        // A lone node is its own root, so adding it to itself meets the root check.
        Assert.Equal("The child node with value [lone] is the rootnode of the parent.", Assert.Throws<ArgumentException>(() => lone.Add(lone)).Message);
        var parentError = Assert.Throws<ArgumentException>(() => b.AddParent("p"));
        // Only the start is compared, since ArgumentException appends the parameter name to
        // Message.
        Assert.StartsWith("This node [b] already has a parent", parentError.Message);
        Assert.Equal("parentNode", parentError.ParamName);
        Assert.Equal(
            "The root node [a] can not get disconnected from a parent.",
            Assert.Throws<InvalidOperationException>(() => a.Disconnect()).Message);
        Assert.Equal(new[] { "b", "c" }, a.Children.Select(n => n.Value));
        Assert.Single(b.Children);
    }

    [Fact]
    public void DisconnectMakesAnOwnTreeAndSiblingsAndParentsAttach()
    {
        var (a, b, c, d) = Sample();
        b.Disconnect();
        Assert.Equal(new[] { c }, a.Children);
        Assert.True(b.IsRoot);
        // d moved along with b: its level falls from 2 to 1 because b is now the root.
        Assert.Equal(1, d.Level);

        var top = a.AddParent("top");
        Assert.Same(top, a.Parent);
        c.AddFirstSibling("first");
        c.AddLastSibling("last");
        Assert.Equal(new[] { "first", "c", "last" }, a.Children.Select(n => n.Value));
    }

    [Fact]
    public void EqualityIsIdentity()
    {
        var x = new Node<int>(1);
        var y = new Node<int>(1);
        Assert.False(x == y);
        Assert.True(x != y);
        Assert.False(x.Equals((object)y));
        Assert.False(x.Equals("x"));
        System.Collections.IEqualityComparer comparer = x;
        // Two arguments that are not nodes compare as equal here, though they differ from one
        // another.
        Assert.True(comparer.Equals("not a node", 42));
        Assert.False(comparer.Equals(x, y));
        Assert.Equal(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(x), x.GetHashCode());
    }

    [Fact]
    public void CreateTreeFromRecordsKeepsInputOrder()
    {
        // A null parent id makes a root; the others go under the record whose id matches.
        var roots = Node<Rec>.CreateTree(new[] { new Rec(1, null), new Rec(2, 1), new Rec(3, 1) }, r => r.Id, r => r.ParentId).ToList();
        var root = Assert.Single(roots);
        Assert.Equal(1, root.Value.Id);
        Assert.Equal(new[] { 2, 3 }, root.Children.Select(n => n.Value.Id));
    }

    [Fact]
    public void CreateTreeFailuresGiveTheirExactTexts()
    {
        // The call itself throws, with no result enumerated, so the checks run at once and not
        // lazily.
        Assert.Equal(
            "A value has the parent ID [9] but no other nodes has this ID",
            Assert.Throws<ArgumentException>(() => Node<Rec>.CreateTree(new[] { new Rec(1, null), new Rec(2, 1), new Rec(3, 9) }, r => r.Id, r => r.ParentId)).Message);
        Assert.Equal(
            "At least one value has the samen Id and parentId [rec4]",
            Assert.Throws<ArgumentException>(() => Node<Rec>.CreateTree(new[] { new Rec(1, null), new Rec(4, 4) }, r => r.Id, r => r.ParentId)).Message);
        var node = new Node<Rec>(new Rec(1, null));
        Assert.Equal(
            "One or more values contains 2 duplicate keys. The first duplicate is: [rec1]",
            Assert.Throws<ArgumentException>(() => Node<Rec>.CreateTree(new[] { node, node }, r => r.Id, r => r.ParentId)).Message);
        // Each record has an existing parent, so the cycle shows up only when linking: rec1 goes
        // under rec2, and then rec2 is already the root of rec1.
        Assert.Equal(
            "The child node with value [rec2] is the rootnode of the parent.",
            Assert.Throws<ArgumentException>(() => Node<Rec>.CreateTree(new[] { new Rec(1, 2), new Rec(2, 1) }, r => r.Id, r => r.ParentId)).Message);
    }

    [Fact]
    public void CreateTreeFromNothingCallsNoSelector()
    {
        // The id selector throws if called, so an empty result shows that it was not.
        var roots = Node<Rec>.CreateTree(Array.Empty<Rec>(), _ => throw new InvalidOperationException(), r => r.ParentId);
        Assert.Empty(roots);
    }

    [Fact]
    public void SequenceHelpers()
    {
        // Returns each member of a repeated group, grouped in order of first appearance; the
        // single 3 is left out.
        Assert.Equal(new[] { 1, 1, 2, 2 }, new[] { 1, 2, 1, 3, 2 }.Duplicates(x => x));
        Assert.False(Array.Empty<int>().IsMultiple());
        Assert.False(new[] { 1 }.IsMultiple());
        // Returns only because IsMultiple stops reading early; a full count would not end here.
        Assert.True(Endless().IsMultiple());
        // Invariant formatting keeps the decimal point, also on a machine set to a decimal comma.
        Assert.Equal("1.5 x", "{0} {1}".FormatInvariant(1.5, "x"));
    }

    private static IEnumerable<int> Endless()
    {
        for (var i = 0; ; i++)
        {
            yield return i;
        }
    }
}
