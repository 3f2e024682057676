/*
 * Turns one parsed node into a value of the type a field declares, or records why it cannot.
 * TryConvert picks a reader from the type, and the array, list and data-class readers call it
 * again for their parts, so nested values take the same path. A reader returns false once its
 * problem is in the error list, and the caller then leaves the field as it was. References are
 * looked up in the object tree under _container, so they can be read only once that tree is built.
 * Recording an error can also end the whole build by throwing GiveUp.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rotline.Engine.Assets;

namespace Rotline.Engine.Content;

// Field values: the field's declared type decides how a value is read, so a file never names a .NET type.
internal sealed partial class ContentLoader
{
    /// <summary>
    /// Numbers read and print the same whatever the machine's culture: 1.5 has a point even where
    /// the local habit is a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order of the tests matters. A concrete component class could also meet the IsDataType
    /// test, and would then be created afresh as plain data instead of being looked up by path, so
    /// the special types come first and IsDataType comes last.
    /// </summary>
    private bool TryConvert(YNode node, Type type, string what, out object? value)
    {
        value = null;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // Only a Nullable field may take an empty value at this point. Any other value is read
            // as the inner type, and its boxed form is what a Nullable field accepts.
            if (node is YScalar { IsNull: true })
                return true;
            type = inner;
        }
        if (type == typeof(string))
        {
            // Scalar has already recorded the error when it gives null, so this returns false
            // without adding a second message.
            if (Scalar(node, what) is not { } s)
                return false;
            value = s.IsNull ? null : s.Value;
            return true;
        }
        if (type == typeof(bool))
        {
            if (Scalar(node, what) is not { } s)
                return false;
            switch (s.Value)
            {
                // Just these spellings count; yes, on, 1 or tRUE go on to the error below.
                case "true" or "True" or "TRUE": value = true; return true;
                case "false" or "False" or "FALSE": value = false; return true;
            }
            return Fail(node, $"{what}: '{s.Value}' is not true or false");
        }
        if (type.IsEnum)
            return TryEnum(node, type, what, out value);
        if (type.IsPrimitive || type == typeof(decimal))
            return TryNumber(node, type, what, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return TryVector(node, type, what, out value);
        if (type == typeof(Color))
            return TryColor(node, what, out value);
        if (type == typeof(SceneObject) || type == typeof(object) || typeof(Component).IsAssignableFrom(type))
            return TryReference(node, type, what, out value);
        if (type == typeof(Template))
            return TryTemplate(node, what, out value);
        if (typeof(Asset).IsAssignableFrom(type))
            return TryAsset(node, type, what, out value);
        if (type == typeof(CallList))
            return TryCallList(node, what, out value);
        if (type.IsArray && type.GetArrayRank() == 1)
            return TryArray(node, type.GetElementType()!, what, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryList(node, type, what, out value);
        if (IsDataType(type))
            return TryData(node, type, what, out value);
        return Fail(node, $"{what}: fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>
    /// Gives false every time, so a reader can record a problem and refuse the value in one return
    /// statement. The reader must have assigned its out value before that. At the error limit this
    /// throws GiveUp instead of returning.
    /// </summary>
    private bool Fail(YNode node, string message)
    {
        Error(node, message);
        return false;
    }

    /// <summary>
    /// Covers the primitive types other than bool, plus decimal. Fractional types are parsed as
    /// double and then narrowed, char takes the text itself, and whole numbers go through decimal.
    /// </summary>
    private bool TryNumber(YNode node, Type type, string what, out object? value)
    {
        value = null;
        if (Scalar(node, what) is not { } s)
            return false;
        var text = s.Value;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // NumberStyles.Float takes a sign, a point and an exponent but no thousands separator,
            // so 1,5 is refused rather than read as 15. NaN parses without complaint and has to be
            // turned away by hand.
            if (!double.TryParse(text, NumberStyles.Float, Inv, out var d) || double.IsNaN(d))
                return Fail(node, $"{what}: '{text}' is not a number");
            // Parsing turns 1e309 into an infinity and a float field turns 1e39 into one, or 1e-50 into 0.
            if (!double.IsFinite(d))
                return Fail(node, $"{what}: '{text}' is not a finite number");
            if (Math.Abs(d) > WorldLimits.MaxNumber)
                return Fail(node, $"{what}: {text} is out of range; a number in a content file is within ±{WorldLimits.MaxNumber.ToString("G", Inv)}");
            // Only float is tested, since the narrowing is what would lose the value. A written 0
            // passes because of the d != 0 test.
            if (type == typeof(float) && d != 0 && Math.Abs(d) < WorldLimits.MinMagnitude)
                return Fail(node, $"{what}: {text} is too close to 0 to be kept; write 0");
            // Boxes the exact field type. TryFloats and TryCall unbox with a cast to float, which
            // would throw on a boxed double.
            value = Convert.ChangeType(d, type, Inv);
            return true;
        }
        // char is a primitive type too, so it must be taken out before the whole numbers: the text
        // 7 gives the character '7', not the character with code 7.
        if (type == typeof(char))
        {
            if (text.Length != 1)
                return Fail(node, $"{what}: '{text}' is not one character");
            value = text[0];
            return true;
        }
        // decimal holds the full range of long and ulong exactly, so one parse serves each integer
        // width. Only a leading sign is allowed, so 1.5, 1e3 and text with spaces around it are
        // refused.
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var whole))
            return Fail(node, $"{what}: '{text}' is not a whole number");
        try
        {
            // The conversion checks the range: 300 for a byte throws OverflowException, which
            // becomes an error at this node, while 255 passes.
            value = Convert.ChangeType(whole, type, Inv);
            return true;
        }
        catch (OverflowException)
        {
            return Fail(node, $"{what}: {text} is out of range for {TypeWord(type)}");
        }
    }

    private bool TryEnum(YNode node, Type type, string what, out object? value)
    {
        value = null;
        if (Scalar(node, what) is not { } s)
            return false;
        var text = s.Value.Trim();
        // A number is tried before the names and is not compared with the declared members, so a
        // combination of flags can also be written as its number.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var number))
        {
            value = Enum.ToObject(type, number);
            return true;
        }
        var names = Enum.GetNames(type);
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Enum.Parse would accept a comma list for any enum, so the count of parts is checked here
        // first. With [Flags], 'A, B' gives both bits; without it, the same text is an error.
        // Names must match in case, and a trailing comma leaves an empty part that matches no
        // name.
        if ((parts.Length == 1 || flags) && parts.All(p => names.Contains(p, StringComparer.Ordinal)))
        {
            value = Enum.Parse(type, text);
            return true;
        }
        return Fail(node, $"{what}: '{text}' is not a {type.Name} (one of: {string.Join(", ", names)}, or a number)");
    }

    /// <summary>
    /// Reads a list of min to max floats for vectors and colours. Each item is tried even after one
    /// fails, so [x, 1, y] reports both bad items; the array then holds 0 in their places, and
    /// callers must drop it when the result is false.
    /// </summary>
    private bool TryFloats(YNode node, int min, int max, string what, out float[] values)
    {
        values = [];
        if (node is not YSequence seq || seq.Items.Count < min || seq.Items.Count > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            return Fail(node, $"{what}: expected a list of {count} numbers such as [{string.Join(", ", Enumerable.Repeat("0", min))}]");
        }
        values = new float[seq.Items.Count];
        bool ok = true;
        for (int i = 0; i < values.Length; i++)
        {
            if (TryNumber(seq.Items[i], typeof(float), what, out var f))
                values[i] = (float)f!;
            else
                ok = false;
        }
        return ok;
    }

    private bool TryVector(YNode node, Type type, string what, out object? value)
    {
        value = null;
        // A Quaternion falls to 3, not 4, because it is written as three Euler angles; [0, 90, 0]
        // is a turn of 90 degrees given by the second number.
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (!TryFloats(node, n, n, type == typeof(Quaternion) ? what + " (Euler degrees)" : what, out var f))
            return false;
        // Both Quaternion and Vector3 arrive with n = 3, so the arm that tests for Quaternion must
        // stay ahead of the last one.
        value = n switch
        {
            2 => new Vector2(f[0], f[1]),
            4 => new Vector4(f[0], f[1], f[2], f[3]),
            _ when type == typeof(Quaternion) => MathUtil.FromEulerDegrees(f[0], f[1], f[2]),
            _ => (object)new Vector3(f[0], f[1], f[2]),
        };
        return true;
    }

    private bool TryColor(YNode node, string what, out object? value)
    {
        value = null;
        // The shape of the node picks the notation: a single value must be hex text, and anything
        // else is handed to TryFloats, which refuses what is not a list.
        if (node is YScalar s)
        {
            if (!Color.TryParseHex(s.Value, out var c))
                return Fail(node, $"{what}: '{s.Value}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
            value = c;
            return true;
        }
        if (!TryFloats(node, 3, 4, what, out var f))
            return false;
        // A missing fourth number means opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }

    /// <summary>A path from the top of the file ("Zombie/Body/Head"), or a mapping with path, component and index.</summary>
    private bool TryReference(YNode node, Type type, string what, out object? value)
    {
        // An empty value is a valid null reference, so callers that need an object, such as
        // TryCall for its target, must test for null after a true result.
        value = null;
        if (node is YScalar { IsNull: true })
            return true;
        YScalar? path;
        YScalar? componentName = null;
        int index = 0;
        if (node is YMapping map)
        {
            CheckKeys(map, ReferenceKeys, "a reference");
            path = map.Get("path") is { } p ? Scalar(p, "path") : null;
            if (path == null)
                return Fail(node, $"{what}: a reference needs a 'path'");
            if (map.Get("component") is { } cn)
                componentName = Scalar(cn, "component");
            // A bad index has its error recorded by ConvertNow, and the lookup goes on with 0 so
            // that the path and component are still checked.
            if (map.Get("index") is { } ix && ConvertNow(ix, typeof(int), "index") is int i)
                index = i;
        }
        else if (node is YScalar s)
        {
            path = s;
        }
        else
        {
            return Fail(node, $"{what}: a reference is a path such as \"Canvas/Menu\" or a mapping with path and component");
        }
        if (path.Value.Length == 0 || path.Value.StartsWith('/'))
            return Fail(path, $"{what}: '{path.Value}' is not a path; start with the name of a top object of this file");
        // The search starts at the container, whose children are the file's top objects. That is
        // why a path begins with a top object's name, and why a template's root must stay in the
        // container until the pending fields are resolved.
        var obj = _container.Find(path.Value);
        if (obj == null)
            return Fail(path, $"{what}: no object at '{path.Value}' in this file");
        if (componentName != null)
        {
            // FindComponent records its own error, so a null needs no message here. The component
            // it finds must still fit the field's type, which the next test ensures.
            var c = FindComponent(obj, componentName, index);
            if (c == null)
                return false;
            if (!type.IsInstanceOfType(c))
                return Fail(componentName, $"{what} takes {TypeWord(type)}, not {c.GetType().Name}");
            value = c;
            return true;
        }
        // A bare path to an object-typed field, such as a call's target, gives the scene object
        // itself; to get one of its components there, the mapping form with 'component' is needed.
        if (type == typeof(SceneObject) || type == typeof(object))
        {
            value = obj;
            return true;
        }
        if (type == typeof(Transform))
        {
            value = obj.Transform;
            return true;
        }
        // With a bare path the field's type does the choosing: a field of some component type gets
        // such a component from the object at the path.
        var found = obj.GetComponent(type);
        if (found == null)
            return Fail(path, $"{what}: '{path.Value}' has no {type.Name}");
        value = found;
        return true;
    }

    private bool TryTemplate(YNode node, string what, out object? value)
    {
        value = null;
        if (Scalar(node, what) is not { } s)
            return false;
        if (s.IsNull)
            return true;
        // ResolvePlacement is handed the error list and the node to blame, so a null result only
        // has to be passed on as false. The field receives the Template itself; nothing is cloned
        // here, unlike for an object's 'template' key.
        value = _library.ResolvePlacement(s.Value, _file, s, _errors);
        return value != null;
    }

    private bool TryAsset(YNode node, Type type, string what, out object? value)
    {
        value = null;
        if (Scalar(node, what) is not { } s)
            return false;
        if (s.IsNull)
            return true;
        // The name is checked as a relative path before the asset store sees it, and the reason
        // for a refusal comes back in why and completes the message.
        if (!ContentLibrary.IsSafeRelativePath(s.Value, out var why))
            return Fail(node, $"{what}: asset name '{s.Value}' {why}");
        value = _library.Assets.Get(type, s.Value);
        if (value == null)
            return Fail(node, $"{what}: no {type.Name} asset named '{s.Value}'");
        return true;
    }

    private bool TryArray(YNode node, Type element, string what, out object? value)
    {
        // An empty value ("tracks:") is an empty list: code that reads the field never meets a null one.
        value = Array.CreateInstance(element, 0);
        if (node is YScalar { IsNull: true })
            return true;
        if (node is not YSequence seq)
            return Fail(node, $"{what}: expected a list, found {node.Kind}");
        var array = Array.CreateInstance(element, seq.Items.Count);
        bool ok = true;
        // Goes on after a bad element so that each one is reported under its own index, such as
        // what[2]. The result is false if any failed, and the partly filled array should then be
        // ignored.
        for (int i = 0; i < seq.Items.Count; i++)
        {
            if (TryConvert(seq.Items[i], element, $"{what}[{i}]", out var v))
                array.SetValue(v, i);
            else
                ok = false;
        }
        value = array;
        return ok;
    }

    private bool TryList(YNode node, Type type, string what, out object? value)
    {
        value = null;
        // A list is read as an array first, so it shares the array's rules: an empty value gives
        // an empty list, and one bad element refuses the whole list.
        if (!TryArray(node, type.GetGenericArguments()[0], what, out var array) || array == null)
            return false;
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in (Array)array)
            list.Add(item);
        value = list;
        return true;
    }

    /// <summary>A plain class or struct declared by a component's field (a spawn point, a wave): its fields by name.</summary>
    private static bool IsDataType(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPointer && type != typeof(object) &&
        !typeof(Delegate).IsAssignableFrom(type) && !typeof(System.Reflection.MemberInfo).IsAssignableFrom(type) &&
        type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private bool TryData(YNode node, Type type, string what, out object? value)
    {
        value = null;
        // An empty value keeps the type's defaults, as an empty mapping would, rather than a null the code does not expect.
        YMapping? map = null;
        if (node is YMapping m)
            map = m;
        else if (node is not YScalar { IsNull: true })
            return Fail(node, $"{what}: expected the fields of a {type.Name} (a mapping), found {node.Kind}");
        // Held as object on purpose: a struct is boxed once and SetValue writes into that box.
        // With a variable of the struct type, each SetValue would change a temporary copy and the
        // fields would be lost.
        object data;
        try
        {
            data = Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            return Fail(node, $"{what}: {type.Name} could not be created: {e.Message}");
        }
        var plan = ObjectCloner.PlanFor(type);
        bool ok = true;
        foreach (var (key, fieldNode) in map?.Entries ?? [])
        {
            // PlanFor lists the fields a file may set. When no name matches, FirstOrDefault gives
            // a default entry whose Field is null, which the next test catches.
            var field = plan.FirstOrDefault(p => p.Field.Name == key.Value).Field;
            if (field == null)
            {
                ok = Fail(key, UnknownField(type, key.Value, plan));
                continue;
            }
            // Fields the file does not mention keep what the constructor gave them. The label
            // grows with each level, as in what.Field[1].Other, so a nested error names its full
            // place.
            if (TryConvert(fieldNode, field.FieldType, $"{what}.{field.Name}", out var v))
                field.SetValue(data, v);
            else
                ok = false;
        }
        value = data;
        return ok;
    }

    // ----- bindings -----

    private bool TryCallList(YNode node, string what, out object? value)
    {
        // An empty value gives a CallList with no calls rather than null. A bad call does not stop
        // the others from being checked, but it makes the result false, so the field is not set
        // from the calls that did succeed.
        value = null;
        var list = new CallList();
        if (node is YScalar { IsNull: true })
        {
            value = list;
            return true;
        }
        if (node is not YSequence seq)
            return Fail(node, $"{what}: a binding is a list of calls, each with target and operation");
        bool ok = true;
        for (int i = 0; i < seq.Items.Count; i++)
        {
            if (Mapping(seq.Items[i], "a call") is not { } m || !TryCall(m, $"{what}[{i}]", out var call))
                ok = false;
            else
                list.Calls.Add(call!);
        }
        value = list;
        return ok;
    }

    /// <summary>
    /// Builds one call in a local object and hands it out only after the target, operation and
    /// argument have passed and the call resolves, so the caller does not see a half-read call.
    /// </summary>
    private bool TryCall(YMapping map, string what, out PersistentCall? call)
    {
        call = null;
        CheckKeys(map, CallKeys, "a call");
        var c = new PersistentCall();
        var targetNode = map.Get("target");
        var operationNode = map.Get("operation");
        if (targetNode == null || operationNode == null)
            return Fail(map, $"{what}: a call needs a 'target' and an 'operation'");
        if (!TryReference(targetNode, typeof(object), $"{what}.target", out c.Target))
            return false;
        // TryReference accepts an empty value as null, which is right for a field but leaves a
        // call with nothing to act on.
        if (c.Target == null)
            return Fail(targetNode, $"{what}: a call needs a target");
        if (Scalar(operationNode, "operation") is not { } op)
            return false;
        c.Operation = op.Value;

        YNode? argument = null;
        // The argument's key also names its kind, so the entries are walked to find it. Keys
        // outside CallKeys were reported by CheckKeys and are skipped. A key added to CallKeys
        // needs a case in the switch as well, or it would count as the argument without setting a
        // kind.
        foreach (var (keyNode, n) in map.Entries)
        {
            var key = keyNode.Value;
            if (key is "target" or "operation" || Array.IndexOf(CallKeys, key) < 0)
                continue;
            // With int: 3 and bool: true in one call, the second key in file order is the one
            // reported.
            if (argument != null)
                return Fail(keyNode, $"{what}: a call takes at most one argument");
            argument = n;
            bool ok = true;
            switch (key)
            {
                case "int":
                    c.ArgumentKind = CallArgumentKind.Int;
                    // The assignment inside the if is intended: the cast runs only after a
                    // successful conversion, since unboxing a null to int would throw.
                    if (ok = TryConvert(n, typeof(int), $"{what}.int", out var iv))
                        c.IntArgument = (int)iv!;
                    break;
                case "float":
                    c.ArgumentKind = CallArgumentKind.Float;
                    if (ok = TryConvert(n, typeof(float), $"{what}.float", out var fv))
                        c.FloatArgument = (float)fv!;
                    break;
                case "string":
                    c.ArgumentKind = CallArgumentKind.String;
                    ok = TryConvert(n, typeof(string), $"{what}.string", out var sv);
                    // An empty value becomes an empty string, so the argument is not null.
                    c.StringArgument = (string?)sv ?? "";
                    break;
                case "bool":
                    c.ArgumentKind = CallArgumentKind.Bool;
                    if (ok = TryConvert(n, typeof(bool), $"{what}.bool", out var bv))
                        c.BoolArgument = (bool)bv!;
                    break;
                case "object":
                    c.ArgumentKind = CallArgumentKind.Object;
                    ok = TryReference(n, typeof(object), $"{what}.object", out c.ObjectArgument);
                    break;
                case "sender":
                case "value":
                    c.ArgumentKind = key == "sender" ? CallArgumentKind.Sender : CallArgumentKind.Value;
                    // These two keys carry no value of their own, they only switch the kind on.
                    // Writing false is refused rather than taken as leaving the argument out.
                    if (ConvertNow(n, typeof(bool), $"{what}.{key}") is not true)
                        ok = Fail(n, $"{what}: write '{key}: true' to pass the {(key == "sender" ? "control that raised the call" : "control's value")}");
                    break;
            }
            if (!ok)
                return false;
        }
        // Resolving at load time turns an operation that does not fit its target or argument into
        // an error at the operation's place in the file, instead of one when the call is raised.
        if (!c.TryResolve(null, out _, out var error))
            return Fail(op, $"{what}: {error}");
        call = c;
        return true;
    }

    /// <summary>
    /// Words a type for messages: int would otherwise show as Int32, and it and object need 'an'.
    /// Other types use their .NET name, so byte reads 'a Byte'.
    /// </summary>
    private static string TypeWord(Type t) => t == typeof(int) ? "an int" : t == typeof(object) ? "an object" : $"a {t.Name}";
}
