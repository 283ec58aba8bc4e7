/*
 * Defines assets that hold one value in memory, so that objects can share it by referencing the
 * same asset. The generic base stores the value and offers Get and Set, and the concrete classes
 * fix the type and the starting value. Text has its own class with conversions and a warning when
 * it is built from code. A component at the end fills an object-valued asset when it is created.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// Base of every shared value asset.
public abstract class IGlobalValueSO : Asset
{
}

/// An in-memory shared value: lives for the run, shared by every holder of the asset.
public abstract class IGlobalValue<T> : IGlobalValueSO
{
    /// <summary>
    /// Public, so code can read or write it directly; doing so bypasses any override of Get or Set.
    /// </summary>
    public T value = default!;
    public bool showDefaultValue;
    public T editorValue = default!;
    public bool isReadOnly;
    public string textInfo = "";

    protected IGlobalValue() { }
    protected IGlobalValue(T initial) { value = initial; }

    /// <summary>
    /// A null value prints as empty text, so callers never receive null.
    /// </summary>
    public override string ToString() => value?.ToString() ?? "";
    public virtual T Get() => value;
    public virtual void Set(T v) => value = v;

    public void ToogleShowDefaultValue() => showDefaultValue = !showDefaultValue;
    public void MyAction() => Log.Info("toto");
}

/// Read-only variant; nothing is built on it yet.
public abstract class IGlobalValue_ReadOnly<T> : IGlobalValueSO
{
    /// <summary>
    /// This class stands beside IGlobalValue&lt;T&gt;, not under it, so it cannot be passed where
    /// that type is expected, and it has no Get or Set.
    /// </summary>
    public T value = default!;
    public bool showDefaultValue;
    public T editorValue = default!;
    public bool isReadOnly;
    public string textInfo = "";
    public bool showTextInfo;

    public override string ToString() => value?.ToString() ?? "";
    public void ToogleShowDefaultValue() => showDefaultValue = !showDefaultValue;
    /// <summary>
    /// Flips the flag, so a second call hides the text again.
    /// </summary>
    public void ShowTextInfo() => showTextInfo = !showTextInfo;
    public void MyAction() => Log.Info("toto");
}

/// <summary>
/// Constructors are not inherited, so each class repeats both. The empty one leaves the type's
/// default: false here, 0 for numbers, null for GlobalObject.
/// </summary>
public class GlobalBool : IGlobalValue<bool> { public GlobalBool() { } public GlobalBool(bool v) : base(v) { } }
public class GlobalInt : IGlobalValue<int> { public GlobalInt() { } public GlobalInt(int v) : base(v) { } }
public class GlobalFloat : IGlobalValue<float> { public GlobalFloat() { } public GlobalFloat(float v) : base(v) { } }
public class GlobalColor : IGlobalValue<Color> { public GlobalColor() { } public GlobalColor(Color v) : base(v) { } }
public class GlobalVector3 : IGlobalValue<Vector3> { public GlobalVector3() { } public GlobalVector3(Vector3 v) : base(v) { } }
public class GlobalObject : IGlobalValue<SceneObject?> { public GlobalObject() { } public GlobalObject(SceneObject? v) : base(v) { } }

/// <summary>
/// The list types start with an empty list, not null, so holders can add at once. All holders of
/// the asset see the same list, and a change made in place shows everywhere.
/// </summary>
public class GlobalListInt : IGlobalValue<List<int>> { public GlobalListInt() : base(new()) { } }
public class GlobalListFloat : IGlobalValue<List<float>> { public GlobalListFloat() : base(new()) { } }
public class GlobalListString : IGlobalValue<List<string>> { public GlobalListString() : base(new()) { } }
public class GlobalListColor : IGlobalValue<List<Color>> { public GlobalListColor() : base(new()) { } }
public class GlobalListVector3 : IGlobalValue<List<Vector3>> { public GlobalListVector3() : base(new()) { } }
public class GlobalListMaterial : IGlobalValue<List<Material>> { public GlobalListMaterial() : base(new()) { } }
public class GlobalListObject : IGlobalValue<List<SceneObject>> { public GlobalListObject() : base(new()) { } }

/// A shared text. Value assets come with the build; making one in code is logged as unusual.
public class GlobalString : IGlobalValue<string>
{
    public const string MadeInCodeWarning = "tu n es pas censé creer par code un scriiptable object en mémoire";
    public const string CastRefused = "tu n es pas censé faire ce cast";

    /// <summary>
    /// The default of a string is null, so the empty text is set here to let Get and the conversion
    /// return real text.
    /// </summary>
    public GlobalString() { value = ""; }

    public GlobalString(string text)
    {
        Log.Warning(MadeInCodeWarning);
        Set(text);
    }

    public string AsText => Get();

    /// <summary>
    /// Lets the asset stand where a string is expected. It reads through Get, so an override of Get
    /// is respected; the asset must not be null.
    /// </summary>
    public static implicit operator string(GlobalString s) => s.Get();

    /// Texts cannot become assets: the asset is shared by reference and must come with the build.
    public static GlobalString FromText(string text) => throw new InvalidCastException(CastRefused);

    public override string ToString() => Get();
}

/// Publishes a scene object into an object-valued asset when it is created.
public sealed class DORefObjectInGlobalObject : Component
{
    public SceneObject? objectToRegInGlobalObject;
    public GlobalObject? globalGO;

    protected override void OnCreated()
    {
        // Writes the field directly, without Set. The assignment happens once, so both references
        // must be filled in before this runs; a null object replaces whatever the asset held.
        if (globalGO != null) globalGO.value = objectToRegInGlobalObject;
    }
}
