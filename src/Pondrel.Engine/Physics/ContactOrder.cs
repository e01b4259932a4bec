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
            if (!ReferenceEquals(now, head) && !ReferenceEquals(now, _manager.ContactList)) _made[now] = ++_count;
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
        // Few contacts, mostly in order already (each body's list runs newest first): insertion sort.
        for (int i = 1; i < n; i++)
        {
            var item = _keyed[i];
            int j = i - 1;
            for (; j >= 0 && _keyed[j].made > item.made; j--) _keyed[j + 1] = _keyed[j];
            _keyed[j + 1] = item;
        }
        for (int i = 0; i < n; i++) { contacts[i] = _keyed[i].contact; _keyed[i].contact = null!; }
        return true;
    }
}
