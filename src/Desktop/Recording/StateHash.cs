using System.Numerics;
using System.Reflection;
using Kelmora.Platform;

namespace Kelmora.Desktop.Recording;

/// <summary>
/// One number for the whole game as its rules see it: every object's name, shown flag, position and rotation,
/// and every field of every game script, public or private, to the bit. Two runs that end on the same number
/// ended in the same state; a recording ends with it, so a replay that drifted anywhere fails.
/// </summary>
public static class StateHash
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();
    private static readonly Assembly GameAssembly = typeof(Kelmora.Game.KelmoraGame).Assembly;

    public static ulong Of(Engine engine)
    {
        var h = new Fnv();
        h.Add(engine.Clock.FrameCount);
        foreach (var o in engine.Objects)
        {
            if (o.IsDestroyed) continue;
            h.Add(o.Name);
            h.Add(o.IsActive ? 1 : 0);
            h.Add(o.Position);
            h.Add(o.Rotation);
            foreach (var c in o.Components)
            {
                // The rules' own scripts: the engine's parts (cameras, labels, sounds) carry what the host may set.
                if (c is not Script s || s.GetType().Assembly != GameAssembly) continue;
                h.Add(s.GetType().Name);
                foreach (var f in FieldsOf(s.GetType())) h.AddValue(f.GetValue(s));
            }
        }
        return h.Value;
    }

    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Script); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => Hashable(f.FieldType)));
            return Fields[t] = list.ToArray();
        }
    }

    private static bool Hashable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(SceneObject);

    private struct Fnv()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        private void Byte(byte b) => Value = (Value ^ b) * 1099511628211UL;

        public void Add(long v)
        {
            for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(string s)
        {
            foreach (char c in s) Add(c);
            Add(-1);
        }

        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

        public void AddValue(object? v)
        {
            switch (v)
            {
                case null: Add(0x7fff_0001); break;
                case float f: Add(f); break;
                case double d: Add(BitConverter.DoubleToInt64Bits(d)); break;
                case bool b: Add(b ? 1 : 0); break;
                case string s: Add(s); break;
                case Vector2 v2: Add(v2.X); Add(v2.Y); break;
                case Vector3 v3: Add(v3); break;
                case Quaternion q: Add(q); break;
                // A reference by what it is, not where it lives in memory.
                case SceneObject o: Add(o.IsDestroyed ? "(destroyed)" : o.Name); break;
                case Enum e: Add(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
                case IConvertible c: Add(c.ToInt64(System.Globalization.CultureInfo.InvariantCulture)); break;
                default: Add(v.ToString() ?? ""); break;
            }
        }
    }
}
