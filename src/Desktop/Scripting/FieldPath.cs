/*
 * Lets a script name a value by a dotted path, such as Class.member.member, and checks, reads,
 * writes or compares it by reflection. ScriptParser calls Check while parsing, which follows
 * declared types only; Get and Set walk the live objects, from the component that Root picks or
 * from no target at all when the path is static. Root takes the class to exist, so Check must have
 * accepted the path first. Convert turns script text into a typed value, and Compare holds a live
 * value against such text. The table of classes is shared and filled on demand.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kelmora.Platform;

namespace Kelmora.Desktop.Scripting;

/// <summary>"Script.field.deeper" paths into scripts and statics, through fields and properties, public or private.</summary>
public static class FieldPath
{
    /// <summary>
    /// Private and static members count too, so a path can reach what C# code outside the class
    /// could not.
    /// </summary>
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<string, Type> TypesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// The assembly count at the last scan; it decides whether a missing name is worth another one.
    /// </summary>
    private static int _scannedAssemblies;

    /// <summary>A class of the game or the engine (or of any loaded Kelmora assembly) by its simple name.</summary>
    public static Type? TypeNamed(string name)
    {
        // A Dictionary must not be read while another thread fills it, so lookup and scan share
        // one lock.
        lock (TypesByName)
        {
            if (TypesByName.TryGetValue(name, out var t)) return t;
            var loaded = AppDomain.CurrentDomain.GetAssemblies();
            // A miss is final until another assembly is loaded, which spares a full type scan for
            // each unknown name. With 40 scanned and 40 loaded this returns null; with 41 loaded
            // it scans again.
            if (loaded.Length == _scannedAssemblies) return null;
            _scannedAssemblies = loaded.Length;
            // The game's own assemblies first, so their names win.
            foreach (var asm in loaded.Where(a => a.GetName().Name?.StartsWith("Kelmora", StringComparison.OrdinalIgnoreCase) == true)
                                      .OrderBy(a => a == typeof(Kelmora.Game.KelmoraGame).Assembly ? 0 : a == typeof(Engine).Assembly ? 1 : 2))
                foreach (var k in asm.GetTypes())
                    if (k.IsClass && !k.Name.Contains('<') && !k.IsNested) TypesByName.TryAdd(k.Name, k);
            return TypesByName.GetValueOrDefault(name);
        }
    }

    /// <summary>Checks the class and member names, as far as declared types allow.</summary>
    public static void Check(string path, int line)
    {
        var parts = path.Split('.');
        // Splitting "A..b" gives an empty part, so doubled, leading and trailing dots fail here
        // along with a bare class name.
        if (parts.Length < 2 || parts.Any(string.IsNullOrEmpty)) throw new ScriptException(line, $"\"{path}\" is not Script.field");
        var type = TypeNamed(parts[0]) ?? throw new ScriptException(line, $"no script or class named \"{parts[0]}\"");
        for (int i = 1; i < parts.Length; i++)
        {
            // The member must exist on the declared type: where a field is declared as a base
            // class, the members of its subclasses are refused here, even if the object found at
            // run time has them.
            var m = Member(type, parts[i]) ?? throw new ScriptException(line, $"{type.Name} has no field \"{parts[i]}\"");
            type = MemberType(m);
            if (type == typeof(object) || type.IsInterface) return; // only known at run time
        }
    }

    public static MemberInfo? Member(Type t, string name)
    {
        // Climbs one class at a time because reflection on a derived type does not return the
        // private fields of its bases. The nearest declaration wins, so a member that hides one of
        // the same name in a base is the one found.
        for (var k = t; k != null; k = k.BaseType)
        {
            var f = k.GetField(name, Any | BindingFlags.DeclaredOnly);
            if (f != null) return f;
            var p = k.GetProperty(name, Any | BindingFlags.DeclaredOnly);
            // An indexer needs arguments, which a path has no way to give, so it is passed over.
            if (p != null && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    /// <summary>
    /// The cast holds because Member hands out only fields and properties.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// A property is judged by its getter; one without a getter counts as an instance member.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m is FieldInfo f ? f.IsStatic : ((PropertyInfo)m).GetMethod?.IsStatic == true;

    private static object? Read(MemberInfo m, object? target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    /// <summary>The script of the path's class on <paramref name="obj"/> (or null for a static path).</summary>
    public static (object? target, Type type) Root(string path, SceneObject? obj, int line)
    {
        var cls = path.Split('.')[0];
        var type = TypeNamed(cls)!;
        if (obj == null) return (null, type);
        // A component of a subclass matches as well, and the first match in component order wins.
        foreach (var c in obj.Components)
            if (type.IsInstanceOfType(c)) return (c, type);
        throw new ScriptException(line, $"\"{obj.Name}\" carries no {cls}");
    }

    /// <summary>Reads the value at the end of the path.</summary>
    public static object? Get(string path, SceneObject? obj, int line)
    {
        var parts = path.Split('.');
        var (target, type) = Root(path, obj, line);
        object? cur = target;
        for (int i = 1; i < parts.Length; i++)
        {
            // The live type goes before the declared one, so members of a subclass can be reached;
            // the declared type stands in while the value is null, which still lets a static
            // member be found.
            var m = Member(cur?.GetType() ?? type, parts[i]) ?? throw new ScriptException(line, $"{(cur?.GetType() ?? type).Name} has no field \"{parts[i]}\"");
            // A null on the way ends the walk unless the next member is static. For "A.b.c" with b
            // null, this throws at i = 2 with "A.b is not set"; at i = 1 the null means that no
            // object was named.
            if (cur == null && !IsStatic(m)) throw new ScriptException(line, i == 1 ? $"{parts[0]}.{parts[1]} is not static; name an object" : $"{string.Join('.', parts.Take(i))} is not set");
            cur = Read(m, IsStatic(m) ? null : cur);
            type = MemberType(m);
        }
        // A null at the very end is a result, not an error; Compare matches it with the word null.
        return cur;
    }

    /// <summary>Writes <paramref name="text"/>, converted to the member's type, at the end of the path.</summary>
    public static void Set(string path, SceneObject? obj, string text, int line)
    {
        var parts = path.Split('.');
        var (target, type) = Root(path, obj, line);
        object? cur = target;
        // Stops one part short: the last part names the member to write, and those before it lead
        // to its owner.
        for (int i = 1; i < parts.Length - 1; i++)
        {
            var m = Member(cur?.GetType() ?? type, parts[i]) ?? throw new ScriptException(line, $"no field \"{parts[i]}\"");
            // Reflection returns a struct as a boxed copy, so writing to X in
            // PlayerMovement.Object.Position.X would change the copy and leave the object as it
            // was.
            if (MemberType(m).IsValueType) throw new ScriptException(line, $"cannot set inside {parts[i]} (a value, not an object)");
            cur = Read(m, IsStatic(m) ? null : cur);
            type = MemberType(m);
            if (cur == null) throw new ScriptException(line, $"{string.Join('.', parts.Take(i + 1))} is not set");
        }
        var last = Member(cur?.GetType() ?? type, parts[^1]) ?? throw new ScriptException(line, $"no field \"{parts[^1]}\"");
        // Only a two-part path without an object can get here with a null, since the loop throws
        // on a null it reads.
        if (cur == null && !IsStatic(last)) throw new ScriptException(line, $"{path} is not static; name an object");
        // Converted before the write, so text that does not fit leaves the member untouched.
        var value = Convert(text, MemberType(last), line);
        var owner = IsStatic(last) ? null : cur;
        if (last is FieldInfo f)
        {
            // Covers readonly fields and constants.
            if (f.IsInitOnly || f.IsLiteral) throw new ScriptException(line, $"{path} cannot be changed");
            f.SetValue(owner, value);
        }
        else
        {
            var p = (PropertyInfo)last;
            // A private setter will do; only a property with no setter at all is refused.
            if (p.SetMethod == null) throw new ScriptException(line, $"{path} cannot be changed");
            p.SetValue(owner, value);
        }
    }

    /// <summary>
    /// The type must match exactly, so enums, short, byte and nullable types cannot be written,
    /// although Compare can read them.
    /// </summary>
    public static object? Convert(string text, Type t, int line)
    {
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (t == typeof(string)) return text;
            // Only these two lower-case words pass; the catch below gives the FormatException its
            // line number.
            if (t == typeof(bool)) return text switch { "true" => true, "false" => false, _ => throw new FormatException() };
            // 2147483648 is one more than an int holds, so it ends as "out of range", while the
            // long branch takes it.
            if (t == typeof(int)) return int.Parse(text, NumberStyles.Integer, inv);
            if (t == typeof(long)) return long.Parse(text, NumberStyles.Integer, inv);
            if (t == typeof(float)) return float.Parse(text, NumberStyles.Float, inv);
            if (t == typeof(double)) return double.Parse(text, NumberStyles.Float, inv);
            if (t == typeof(Vector3)) return ParseVector(text);
        }
        catch (FormatException) { throw new ScriptException(line, $"\"{text}\" is not {Describe(t)}"); }
        catch (OverflowException) { throw new ScriptException(line, $"\"{text}\" is out of range for {Describe(t)}"); }
        throw new ScriptException(line, $"values of type {t.Name} cannot be written in a script");
    }

    /// <summary>
    /// Knows no line number, so it throws FormatException and leaves Convert and Compare to turn
    /// that into a ScriptException.
    /// </summary>
    public static Vector3 ParseVector(string text)
    {
        var p = text.Split(',');
        if (p.Length != 3) throw new FormatException();
        var inv = CultureInfo.InvariantCulture;
        // NumberStyles.Float takes blanks around a number but no thousands separator, so a quoted
        // "1, 2, 3" reads as X 1, Y 2, Z 3.
        return new Vector3(float.Parse(p[0], NumberStyles.Float, inv), float.Parse(p[1], NumberStyles.Float, inv), float.Parse(p[2], NumberStyles.Float, inv));
    }

    /// <summary>
    /// Each phrase brings its own article, to fit after both "is not" and "is out of range for".
    /// </summary>
    private static string Describe(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(Vector3) ? "a 3-vector (x,y,z)" : t == typeof(int) || t == typeof(long) ? "a whole number"
        : t == typeof(float) || t == typeof(double) ? "a number" : t == typeof(string) ? "text" : "a " + t.Name;

    /// <summary>Shows a value as a script would write it.</summary>
    public static string Show(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Vector3 v3 => string.Create(CultureInfo.InvariantCulture, $"{v3.X},{v3.Y},{v3.Z}"),
        SceneObject o => o.Name,
        Component c => c.ToString(),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Compares an actual value with the script's text; floats are equal within 1e-4.</summary>
    public static bool Compare(object? actual, Op op, string expected, int line)
    {
        switch (actual)
        {
            case float or double or int or long or short or byte:
            {
                double a = System.Convert.ToDouble(actual, CultureInfo.InvariantCulture);
                if (!double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out double e))
                    throw new ScriptException(line, $"\"{expected}\" is not a number");
                bool isFloat = actual is float or double;
                // Within the tolerance the values count as equal for all six operators: 1.00005
                // against 1 passes ==, <= and >= but fails !=, < and >. Whole numbers compare
                // exactly, yet the expected text may hold a fraction, so 3 > 2.5 is true.
                bool eq = isFloat ? Math.Abs(a - e) <= 1e-4 : a == e;
                // The last arm stands for Op.Ge; an operator added to Op would land there too and
                // compare as >=.
                return op switch
                {
                    Op.Eq => eq, Op.Ne => !eq, Op.Lt => a < e && !eq, Op.Le => a <= e || eq, Op.Gt => a > e && !eq, _ => a >= e || eq,
                };
            }
            case Vector3 v:
            {
                Vector3 e;
                try { e = ParseVector(expected); } catch (FormatException) { throw new ScriptException(line, $"\"{expected}\" is not x,y,z"); }
                // The tolerance applies to each axis by itself, not to the distance between the
                // points.
                bool eq = Math.Abs(v.X - e.X) <= 1e-4 && Math.Abs(v.Y - e.Y) <= 1e-4 && Math.Abs(v.Z - e.Z) <= 1e-4;
                return op switch { Op.Eq => eq, Op.Ne => !eq, _ => throw new ScriptException(line, "3-vectors compare only with == and !=") };
            }
            default:
            {
                // What is left compares as text, case included: an enum by its member name, a
                // scene object by its name. A string goes in without the quotes Show adds, because
                // Tokenize has already taken them off the expected text.
                string a = actual switch { null => "null", bool b => b ? "true" : "false", string s => s, _ => Show(actual) };
                int cmp = string.CompareOrdinal(a, expected);
                return op switch
                {
                    Op.Eq => cmp == 0, Op.Ne => cmp != 0,
                    _ => throw new ScriptException(line, $"{Show(actual)} compares only with == and !="),
                };
            }
        }
    }
}
