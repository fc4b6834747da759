/*
 * Guards the rule that ProcessState.Reset brings back the static state of the game assembly.
 * Reflection gathers the writable static fields, the test records their values after one reset,
 * plants a different value where Dirty can make one, resets again and lets IsFresh compare. A new
 * static field is picked up without any change here, and the failure lists it by type and name.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Beatway.Game.Tests;

public class ProcessStateTests
{
    [Fact]
    public void Every_class_wide_field_of_the_game_comes_back_fresh_from_a_reset()
    {
        // Before, the world's last-move frame was a static that the reset did not know about: a second game in
        // the same process took the first one's frame number for its own.
        var fields = typeof(GameController).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType))
            .ToList();
        // An empty list would let the loops below pass without checking anything.
        Assert.NotEmpty(fields);

        // The baseline is taken after a reset, because earlier tests in the same process may have
        // left their own values behind.
        ProcessState.Reset();
        var fresh = fields.Select(f => f.GetValue(null)).ToList();
        var dirty = new List<object?>();
        var stale = new List<string>();
        try
        {
            foreach (var f in fields)
            {
                var value = Dirty(f.FieldType, f.GetValue(null));
                f.SetValue(null, value);
                dirty.Add(value);
            }
            ProcessState.Reset();
            for (int i = 0; i < fields.Count; i++)
                if (!IsFresh(fields[i].GetValue(null), fresh[i], dirty[i])) stale.Add(Name(fields[i]));
        }
        finally
        {
            // Runs even if planting or resetting throws. The recorded values go back first, so the
            // last reset and later tests do not meet the planted objects.
            for (int i = 0; i < fields.Count; i++) fields[i].SetValue(null, fresh[i]);
            ProcessState.Reset();
        }

        Assert.Empty(stale);
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    private static object? Dirty(Type type, object? current)
    {
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(int)) return (int)current! + 12345;
        if (type == typeof(float)) return (float)current! + 7.25f;
        if (type == typeof(double)) return (double)current! + 7.25;
        if (type == typeof(string)) return "dirty";
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            // Picks the first enum value that differs from the current one; with no other value
            // the field keeps what it has.
            foreach (var v in values) if (!v.Equals(current)) return v;
            return current;
        }
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(IList).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var element = type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            // One element makes the list differ in content from an empty baseline.
            list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            return list;
        }
        if (type.IsValueType) return current;
        // Makes the object without running a constructor, so no arguments are needed and no
        // constructor code touches the state under test.
        if (!type.IsAbstract && !type.IsInterface) return RuntimeHelpers.GetUninitializedObject(type);
        return null;
    }

    private static bool IsFresh(object? now, object? fresh, object? dirty)
    {
        if (now == null || fresh == null) return now == null && fresh == null;
        if (now.GetType().IsValueType || now is string) return now.Equals(fresh);
        // Still holding the planted object means the reset missed the field. Emptying a planted
        // list in place counts as stale too; the field needs another object.
        if (dirty != null && ReferenceEquals(now, dirty) && !ReferenceEquals(dirty, fresh)) return false;
        // A reset may build a new collection, so the contents are compared in order and not the
        // references.
        if (now is IEnumerable a && fresh is IEnumerable b) return a.Cast<object?>().SequenceEqual(b.Cast<object?>());
        return true;
    }
}
