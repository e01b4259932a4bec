using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Pondrel.Engine;

/// <summary>
/// Notes the order in which Aether makes its contacts (it puts each new one at the head of the world's
/// list), so contacts gathered from a few bodies can be put in the order a walk over the whole list
/// would meet them. Aether reuses contact objects; each making stamps the object afresh.
/// </summary>
internal sealed class ContactOrder
{
    private readonly ContactManager _manager;
    private readonly Dictionary<Contact, long> _made = new(ReferenceEqualityComparer.Instance);
    private long _count;
    private (long made, Contact contact)[] _keyed = new (long, Contact)[16];

    public ContactOrder(World world)
    {
        _manager = world.ContactManager;
        var pair = _manager.OnBroadphaseCollision;
        _manager.OnBroadphaseCollision = (a, b) =>
        {
            var head = _manager.ContactList.Next;
            pair(a, b);
            var now = _manager.ContactList.Next;
            if (!ReferenceEquals(now, head) && !ReferenceEquals(now, _manager.ContactList)) { _made[now] = ++_count; }
        };
    }

    /// <summary>Sorts newest first, as the world's list runs; false (list untouched) if one was made out of sight.</summary>
    public bool Sort(List<Contact> contacts)
    {
        int n = contacts.Count;
        if (_keyed.Length < n) _keyed = new (long, Contact)[Math.Max(n, _keyed.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            if (!_made.TryGetValue(contacts[i], out long made)) return false;
            _keyed[i] = (-made, contacts[i]);
        }
        Array.Sort(_keyed, 0, n, NewestFirst.Instance);
        for (int i = 0; i < n; i++) { contacts[i] = _keyed[i].contact; _keyed[i].contact = null!; }
        return true;
    }

    private sealed class NewestFirst : IComparer<(long made, Contact contact)>
    {
        public static readonly NewestFirst Instance = new();
        public int Compare((long made, Contact contact) x, (long made, Contact contact) y) => x.made.CompareTo(y.made);
    }
}
