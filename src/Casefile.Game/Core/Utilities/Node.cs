/*
 * Builds and walks ordered trees, either node by node or in one go from flat records that carry
 * ids and parent ids. Attaching ends in the Add overload that takes a node and detaching in
 * Disconnect, the two places where a child list and the child's Parent change together. Ancestor
 * sequences climb Parent, subtree sequences recurse through the child lists, and the sibling,
 * level and whole-tree ones combine both. CreateTree wraps records in nodes and links them with
 * that same Add, so its checks hold there too. The extension classes supply the one-item sequence,
 * duplicate search and message formatting used by the nodes.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Casefile.Game.Core.Utilities;

/// <summary>
/// A tree node holding one value, its parent and its ordered children. Attaching checks keep
/// the structure a forest; every relative sequence is worked out from the links when enumerated.
/// Nodes compare by identity; the value plays no part.
/// </summary>
public class Node<T> : IEnumerable<Node<T>>, IEnumerable<T>, IEqualityComparer, IEqualityComparer<Node<T>>
{
    /// <summary>
    /// A node with a Parent stands exactly once in that parent's list, so both sides must be
    /// changed together.
    /// </summary>
    private readonly List<Node<T>> _children = new();

    public Node(T value)
    {
        Value = value;
    }

    public Node<T>? Parent { get; private set; }

    public T Value { get; set; }

    public Node<T> this[int index] => _children[index];

    public bool IsRoot => Parent is null;

    /// <summary>
    /// Climbs the whole parent chain on each read, so the cost grows with depth; Last works because
    /// ancestors come nearest first.
    /// </summary>
    public Node<T> Root => SelfAndAncestors.Last();

    /// <summary>
    /// Counts the ancestors: 0 for a root, 1 for its children, 2 for theirs.
    /// </summary>
    public int Level => Ancestors.Count();

    /// <summary>
    /// A read-only view over the live list, not a copy: later changes show through it, and
    /// attaching or detaching a child while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Node<T>> Children => _children.AsReadOnly();

    public IEnumerable<Node<T>> SelfAndChildren => this.ToIEnumarable().Concat(Children);

    public IEnumerable<Node<T>> Ancestors => EnumerateAncestors();

    public IEnumerable<Node<T>> SelfAndAncestors => this.ToIEnumarable().Concat(Ancestors);

    /// <summary>
    /// Depth first, each node before its children: a root A with children B and C, where B holds D,
    /// gives A, B, D, C.
    /// </summary>
    public IEnumerable<Node<T>> SelfAndDescendants => EnumerateSubtree(this);

    /// <summary>
    /// Skipping one element drops exactly this node, because the subtree walk yields its start
    /// first.
    /// </summary>
    public IEnumerable<Node<T>> Descendants => SelfAndDescendants.Skip(1);

    public IEnumerable<Node<T>> SelfAndSiblings => EnumerateSelfAndSiblings();

    public IEnumerable<Node<T>> Siblings => SelfAndSiblings.Where(node => !ReferenceEquals(node, this));

    public IEnumerable<Node<T>> All => EnumerateAll();

    public IEnumerable<Node<T>> SelfAndSameLevel => EnumerateSameLevel();

    public IEnumerable<Node<T>> SameLevel => SelfAndSameLevel.Where(node => !ReferenceEquals(node, this));

    public static bool operator ==(Node<T>? value1, Node<T>? value2) => ReferenceEquals(value1, value2);

    public static bool operator !=(Node<T>? value1, Node<T>? value2) => !ReferenceEquals(value1, value2);

    /// <summary>
    /// The index is checked only in the overload called here, after the new node has been made.
    /// </summary>
    public Node<T> Add(T value, int index = -1)
    {
        var child = new Node<T>(value);
        Add(child, index);
        return child;
    }

    public Node<T> Add(Node<T> childNode, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(childNode);
        // -1 means append. Other indexes must name an existing child, which then moves one place
        // right: with three children 0 to 2 are accepted and 3 is refused.
        if (index < -1)
        {
            throw new ArgumentException("The index can not be lower then -1");
        }

        if (index > _children.Count - 1)
        {
            throw new ArgumentException(
                "The index ({0}) can not be higher then index of the last iten. Use the AddChild() method without an index to add at the end".FormatInvariant(index));
        }

        // A node can have only one parent, so moving one means calling Disconnect on it first.
        if (!childNode.IsRoot)
        {
            throw new ArgumentException(
                "The child node with value [{0}] can not be added because it is not a root node.".FormatInvariant(childNode.Value));
        }

        // Prevents a cycle. The child is known to be a root by now, so the only ancestor it could
        // be is the top of this tree; this also catches adding a root to itself.
        if (ReferenceEquals(Root, childNode))
        {
            throw new ArgumentException("The child node with value [{0}] is the rootnode of the parent.".FormatInvariant(childNode.Value));
        }

        // Changes start only after every check has passed, so a refused call leaves both trees as
        // they were.
        childNode.Parent = this;
        if (index == -1)
        {
            _children.Add(childNode);
        }
        else
        {
            _children.Insert(index, childNode);
        }

        return childNode;
    }

    public Node<T> AddFirstChild(T value) => Add(value, 0);

    public Node<T> AddFirstChild(Node<T> childNode) => Add(childNode, 0);

    /// <summary>
    /// The parent holds at least this node, so index 0 is in range.
    /// </summary>
    public Node<T> AddFirstSibling(T value) => ParentOrFail().AddFirstChild(value);

    public Node<T> AddFirstSibling(Node<T> childNode) => ParentOrFail().AddFirstChild(childNode);

    public Node<T> AddLastSibling(T value) => ParentOrFail().Add(value);

    public Node<T> AddLastSibling(Node<T> childNode) => ParentOrFail().Add(childNode);

    public Node<T> AddParent(T value)
    {
        FailWhenHasParent();
        var parent = new Node<T>(value);
        parent.Add(this);
        return parent;
    }

    public Node<T> AddParent(Node<T> parentNode)
    {
        ArgumentNullException.ThrowIfNull(parentNode);
        FailWhenHasParent();
        // The new parent may sit deep in another tree. If it is a descendant of this node, Add
        // refuses it, since its root is this node.
        parentNode.Add(this);
        return parentNode;
    }

    /// <summary>Detaches this node (and its subtree) from its parent.</summary>
    public void Disconnect()
    {
        if (Parent is null)
        {
            throw new InvalidOperationException("The root node [{0}] can not get disconnected from a parent.".FormatInvariant(Value));
        }

        // Must run before Parent is cleared, as the list is reached through it. Remove finds the
        // node by identity, so siblings with equal values are untouched.
        Parent._children.Remove(this);
        Parent = null;
    }

    /// <summary>The nodes of the whole tree at depth <paramref name="level"/>, left to right.</summary>
    public IEnumerable<Node<T>> GetNodesAtLevel(int level) => NodesAtLevel(Root, level);

    public override string ToString() => Value?.ToString() ?? string.Empty;

    public bool Equals(Node<T>? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>
    /// Based on identity, so the hash stays the same when Value is replaced and a node can remain a
    /// dictionary key.
    /// </summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    bool IEqualityComparer<Node<T>>.Equals(Node<T>? value1, Node<T>? value2) => ReferenceEquals(value1, value2);

    int IEqualityComparer<Node<T>>.GetHashCode(Node<T> obj) => RuntimeHelpers.GetHashCode(obj);

    bool IEqualityComparer.Equals(object? x, object? y) => ReferenceEquals(x as Node<T>, y as Node<T>);

    int IEqualityComparer.GetHashCode(object obj) => obj is Node<T> node ? RuntimeHelpers.GetHashCode(node) : 0;

    /// <summary>
    /// Walks the direct children only; use Descendants for the whole subtree.
    /// </summary>
    public IEnumerator<Node<T>> GetEnumerator() => _children.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _children.Select(child => child.Value).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Whether <paramref name="id"/> equals a present <paramref name="parentId"/>.</summary>
    public static bool IsSameId<TId>(TId id, TId? parentId)
        where TId : struct
        => parentId.HasValue && id.Equals(parentId.Value);

    /// <summary>Builds a forest from records carrying an id and an optional parent id; returns the roots.</summary>
    public static IEnumerable<Node<T>> CreateTree<TId>(IEnumerable<T> values, Func<T, TId> idSelector, Func<T, TId?> parentIdSelector)
        where TId : struct
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(idSelector);
        ArgumentNullException.ThrowIfNull(parentIdSelector);
        // Copied once because the records are walked twice, for the check and for the wrapping.
        var list = values.ToList();
        if (list.Count == 0)
        {
            return Enumerable.Empty<Node<T>>();
        }

        foreach (var value in list)
        {
            // Caught here so that the message names the record; otherwise it would find itself as
            // its parent and fail later in Add.
            if (IsSameId(idSelector(value), parentIdSelector(value)))
            {
                throw new ArgumentException("At least one value has the samen Id and parentId [{0}]".FormatInvariant(value));
            }
        }

        return CreateTree(list.Select(value => new Node<T>(value)).ToList(), idSelector, parentIdSelector);
    }

    /// <summary>Links already wrapped records by their parent ids; returns the roots in list order.</summary>
    public static IEnumerable<Node<T>> CreateTree<TId>(IEnumerable<Node<T>> rootNodes, Func<T, TId> idSelector, Func<T, TId?> parentIdSelector)
        where TId : struct
    {
        ArgumentNullException.ThrowIfNull(rootNodes);
        ArgumentNullException.ThrowIfNull(idSelector);
        ArgumentNullException.ThrowIfNull(parentIdSelector);
        var list = rootNodes.ToList();
        // The key is the node itself, so this finds the same node object listed more than once.
        // Each occurrence counts: one node listed twice reports 2.
        var duplicates = list.Duplicates(node => node).ToList();
        if (duplicates.Count > 0)
        {
            throw new ArgumentException(
                "One or more values contains {0} duplicate keys. The first duplicate is: [{1}]".FormatInvariant(duplicates.Count, duplicates[0]));
        }

        foreach (var node in list)
        {
            var parentId = parentIdSelector(node.Value);
            // Scans the list for each node, so the work grows with the square of its length. A
            // null parent id matches nothing and leaves the node a root.
            var parent = list.FirstOrDefault(candidate => IsSameId(idSelector(candidate.Value), parentId));
            if (parent is not null)
            {
                // Appending keeps siblings in list order. Records that name each other as parent
                // are refused: with A under B already linked, adding B to A fails because B is A's
                // root.
                parent.Add(node);
            }
            else if (parentId.HasValue)
            {
                throw new ArgumentException("A value has the parent ID [{0}] but no other nodes has this ID".FormatInvariant(parentId.Value));
            }
        }

        // Evaluated when enumerated, unlike the linking above: a root attached elsewhere before
        // then no longer appears.
        return list.Where(node => node.IsRoot);
    }

    private static IEnumerable<Node<T>> EnumerateSubtree(Node<T> node)
    {
        yield return node;
        foreach (var child in node._children)
        {
            foreach (var descendant in EnumerateSubtree(child))
            {
                yield return descendant;
            }
        }
    }

    private static IEnumerable<Node<T>> NodesAtLevel(Node<T> node, int level)
    {
        // Level counts from the real root, so the walk must start there. Branches are not followed
        // below a match, and a level deeper than the tree gives an empty sequence.
        if (node.Level == level)
        {
            yield return node;
            yield break;
        }

        foreach (var child in node._children)
        {
            foreach (var found in NodesAtLevel(child, level))
            {
                yield return found;
            }
        }
    }

    private IEnumerable<Node<T>> EnumerateAncestors()
    {
        // Yields the parent first and the root last, the order Root depends on.
        for (var node = Parent; node is not null; node = node.Parent)
        {
            yield return node;
        }
    }

    private IEnumerable<Node<T>> EnumerateSelfAndSiblings()
    {
        // A root has no parent list to read, so it is its own only sibling.
        if (Parent is null)
        {
            yield return this;
            yield break;
        }

        foreach (var node in Parent._children)
        {
            yield return node;
        }
    }

    private IEnumerable<Node<T>> EnumerateAll()
    {
        // Root is looked up when enumeration begins, not when All is read, so a node attached in
        // between yields its new tree.
        foreach (var node in Root.SelfAndDescendants)
        {
            yield return node;
        }
    }

    private IEnumerable<Node<T>> EnumerateSameLevel()
    {
        foreach (var node in GetNodesAtLevel(Level))
        {
            yield return node;
        }
    }

    private Node<T> ParentOrFail()
        => Parent ?? throw new InvalidOperationException("The root node [{0}] has no parent to add a sibling to.".FormatInvariant(Value));

    private void FailWhenHasParent()
    {
        if (Parent is not null)
        {
            throw new ArgumentException("This node [{0}] already has a parent".FormatInvariant(Value), "parentNode");
        }
    }
}

/// <summary>Value projection of node sequences.</summary>
public static class NodeExtensions
{
    public static IEnumerable<T> Values<T>(this IEnumerable<Node<T>> nodes) => nodes.Select(node => node.Value);
}

/// <summary>Small sequence and text helpers of the data-structure utilities.</summary>
public static class OtherExtensions
{
    /// <summary>Elements whose key occurs at least twice, grouped by key in order of first appearance.</summary>
    public static IEnumerable<TSource> Duplicates<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector)
        => source.GroupBy(selector).Where(group => group.IsMultiple()).SelectMany(group => group);

    /// <summary>Whether the sequence has at least two elements; reads at most two.</summary>
    public static bool IsMultiple<T>(this IEnumerable<T> source)
    {
        using var enumerator = source.GetEnumerator();
        // Stops at the first failed move, so an empty or one-element sequence gives false.
        return enumerator.MoveNext() && enumerator.MoveNext();
    }

    /// <summary>
    /// A node is itself a sequence of its children, so it has to be wrapped to be joined to others
    /// as a single element.
    /// </summary>
    public static IEnumerable<T> ToIEnumarable<T>(this T item)
    {
        yield return item;
    }

    public static string FormatInvariant(this string text, params object?[] parameters)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, parameters);
}
