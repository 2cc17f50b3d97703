using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace BusPark.Engine.Generators;

/// <summary>
/// Writes, for every component class of the compilation, the method that fixes up a fresh template copy: each field
/// the memberwise copy shares with its source is remapped by its declared type (scene references to their copies,
/// arrays and collections copied, subscriptions dropped), and a module initializer registers the methods by type.
/// Fields the compiler proves need nothing (values, strings, sealed plain objects) get no code.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TemplateCopyGenerator : IIncrementalGenerator
{
    static readonly DiagnosticDescriptor Unsupported = new(
        "BPG001", "Component field cannot be copied", "{0}: {1}", "TemplateCopy", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) => Emit(spc, compilation));

    enum Action { Skip, Ref, Null, Array, Values, List, Dictionary, Set, Any }

    sealed class Known
    {
        public INamedTypeSymbol Component = null!, Node = null!, Transform = null!;
        public INamedTypeSymbol? List, Dictionary, HashSet, IDictionary, Delegate;
    }

    static void Emit(SourceProductionContext spc, Compilation compilation)
    {
        var component = compilation.GetTypeByMetadataName("BusPark.Engine.Component");
        var node = compilation.GetTypeByMetadataName("BusPark.Engine.Node");
        var transform = compilation.GetTypeByMetadataName("BusPark.Engine.Transform");
        if (component == null || node == null || transform == null) return;
        var known = new Known
        {
            Component = component, Node = node, Transform = transform,
            List = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1"),
            Dictionary = compilation.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2"),
            HashSet = compilation.GetTypeByMetadataName("System.Collections.Generic.HashSet`1"),
            IDictionary = compilation.GetTypeByMetadataName("System.Collections.IDictionary"),
            Delegate = compilation.GetTypeByMetadataName("System.Delegate"),
        };

        var types = new List<INamedTypeSymbol>();
        Collect(compilation.Assembly.GlobalNamespace, types);
        types = types.Where(t => t.TypeKind == TypeKind.Class && !IsGeneric(t) && Derives(t, component) &&
                                 !SymbolEqualityComparer.Default.Equals(t, component)).ToList();
        if (types.Count == 0) return;

        var body = new StringBuilder();
        var inTypes = new StringBuilder();
        var accessors = new StringBuilder();
        var register = new StringBuilder();
        int method = 0, accessor = 0;
        foreach (var type in types)
        {
            // The type's own fields, and those of the generic classes between it and its next plain base (a generic
            // class has no copier of its own: only its closed form names the types of its fields).
            var declaring = new List<INamedTypeSymbol> { type };
            for (var b = type.BaseType; b != null && IsGeneric(b) && Derives(b, component); b = b.BaseType)
            {
                if (!SymbolEqualityComparer.Default.Equals(b.ContainingAssembly, compilation.Assembly))
                {
                    spc.ReportDiagnostic(Diagnostic.Create(Unsupported, type.Locations.FirstOrDefault(), type.Name,
                        "derives from the generic component " + b.Name + " of another assembly"));
                    return;
                }
                declaring.Add(b);
            }

            string name = "Copy" + method++;
            var names = new List<string>();
            var code = new StringBuilder();
            // A partial type gets its copier inside itself, where its own private and read-only fields are reachable
            // as plain code (precompiled), not through accessors made at run time.
            bool inside = IsPartialTopLevel(type);
            string holderRef = "global::BusPark.Engine.Generated." + HolderName(compilation) + ".";
            foreach (var d in declaring)
                foreach (var (f, fType) in Fields(d))
                {
                    names.Add(f.Name);
                    var action = Classify(fType, known);
                    if (action == Action.Skip) continue;
                    string fieldType = fType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                    if (!compilation.IsSymbolAccessibleWithin(fType, compilation.Assembly))
                    {
                        spc.ReportDiagnostic(Diagnostic.Create(Unsupported, f.Locations.FirstOrDefault(), type.Name + "." + f.Name,
                            "the field's type is not visible to the generated copier"));
                        return;
                    }
                    string target;
                    bool direct = f is IFieldSymbol { IsReadOnly: false } && compilation.IsSymbolAccessibleWithin(f, compilation.Assembly) &&
                                  compilation.IsSymbolAccessibleWithin(d, compilation.Assembly);
                    bool own = inside && SymbolEqualityComparer.Default.Equals(d, type) &&
                               (f is IFieldSymbol { AssociatedSymbol: null } || f is IEventSymbol);
                    // An auto-property with a setter is read and written through itself: nothing but its field behind it.
                    var auto = inside && SymbolEqualityComparer.Default.Equals(d, type) && f is IFieldSymbol { AssociatedSymbol: IPropertySymbol p } &&
                               IsPlainAutoProperty(p) ? p : null;
                    if (auto != null) target = "o." + Escape(auto.Name);
                    else if (own)
                        target = f is IFieldSymbol { IsReadOnly: true }
                            ? "global::System.Runtime.CompilerServices.Unsafe.AsRef(in o." + Escape(f.Name) + ")"
                            : "o." + Escape(f.Name);
                    else if (direct)
                        target = "((" + d.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ")c)." + Escape(f.Name);
                    else
                    {
                        if (IsGeneric(d))
                        {
                            spc.ReportDiagnostic(Diagnostic.Create(Unsupported, f.Locations.FirstOrDefault(), type.Name + "." + f.Name,
                                "a hidden or read-only field of a generic component"));
                            return;
                        }
                        string acc = "Field" + accessor++;
                        bool visible = compilation.IsSymbolAccessibleWithin(d, compilation.Assembly);
                        string declared = d.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                        string parameter = visible
                            ? declared + " o"
                            : "[global::System.Runtime.CompilerServices.UnsafeAccessorType(\"" + QualifiedName(d) + "\")] object o";
                        accessors.Append("        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"")
                            .Append(f.Name).Append("\")]\n        internal static extern ref ").Append(fieldType).Append(' ').Append(acc)
                            .Append('(').Append(parameter).Append(");\n");
                        target = (inside ? holderRef : "") + acc + (visible ? "((" + declared + ")c)" : "(c)");
                    }
                    if (auto != null) code.Append("            { ").Append(fieldType).Append(" f = ").Append(target).Append("; ").Append(target).Append(" = ");
                    else code.Append("            { ref ").Append(fieldType).Append(" f = ref ").Append(target).Append("; f = ");
                    code
                        .Append(action switch
                        {
                            Action.Ref => "map.Ref(f)",
                            Action.Null => "null",
                            Action.Array => "map.Array(f)",
                            Action.Values => "(" + fieldType + ")map.Values(f)",
                            Action.List => "map.List(f)",
                            Action.Dictionary => "map.Dictionary(f)",
                            Action.Set => "map.Set(f)",
                            _ => "(" + fieldType + ")map.Any(f)",
                        }).Append("; }\n");
                }

            string typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            if (inside)
            {
                string ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() : "";
                var part = inTypes;
                if (ns.Length > 0) part.Append("namespace ").Append(ns).Append("\n{\n");
                part.Append("    partial class ").Append(type.Name).Append("\n    {\n")
                    // Named for its type: a base's copier is not hidden by a derived one's.
                    .Append("        internal static void CopyTemplateFieldsOf").Append(type.Name)
                    .Append("(global::BusPark.Engine.Component c, global::BusPark.Engine.TemplateCopyMap map)\n        {\n")
                    .Append("            var o = (").Append(typeName).Append(")c;\n")
                    .Append(code).Append("        }\n    }\n");
                if (ns.Length > 0) part.Append("}\n");
                part.Append('\n');
                name = typeName + ".CopyTemplateFieldsOf" + type.Name;
            }
            else
                body.Append("        static void ").Append(name)
                    .Append("(global::BusPark.Engine.Component c, global::BusPark.Engine.TemplateCopyMap map)\n        {\n")
                    .Append(code).Append("        }\n\n");
            string typeOf = compilation.IsSymbolAccessibleWithin(type, compilation.Assembly)
                ? "typeof(" + type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ")"
                : "global::System.Type.GetType(\"" + QualifiedName(type) + "\", true)!";
            register.Append("            global::BusPark.Engine.TemplateCopy.Register(").Append(typeOf).Append(", ").Append(name)
                .Append(", new string[] { ").Append(string.Join(", ", names.Select(n => "\"" + n + "\""))).Append(" });\n");
        }

        string holder = HolderName(compilation);
        var source = new StringBuilder();
        source.Append("// <auto-generated/>\n#nullable disable\n\nnamespace BusPark.Engine.Generated\n{\n")
            .Append("    internal static class ").Append(holder).Append("\n    {\n")
            .Append("        [global::System.Runtime.CompilerServices.ModuleInitializer]\n        internal static void Register()\n        {\n")
            .Append(register).Append("        }\n\n")
            .Append(body).Append(accessors).Append("    }\n}\n\n").Append(inTypes);
        spc.AddSource("TemplateCopiers.g.cs", source.ToString());
    }

    static string HolderName(Compilation compilation) =>
        "TemplateCopiers_" + new string(compilation.AssemblyName!.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());

    /// <summary>An instance auto-property with a plain setter (no bodies, not init-only): its field holds all it is.</summary>
    static bool IsPlainAutoProperty(IPropertySymbol p) =>
        !p.IsStatic && !p.IsIndexer && p.SetMethod is { IsInitOnly: false } && p.DeclaringSyntaxReferences.Length > 0 &&
        p.DeclaringSyntaxReferences.All(r => r.GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.PropertyDeclarationSyntax { AccessorList: { } list } &&
                                             list.Accessors.All(a => a.Body == null && a.ExpressionBody == null));

    /// <summary>A class outside other types whose every declaration says partial: a generated part can join it.</summary>
    static bool IsPartialTopLevel(INamedTypeSymbol type) =>
        type.ContainingType == null && type.DeclaringSyntaxReferences.Length > 0 &&
        type.DeclaringSyntaxReferences.All(r => r.GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax c &&
                                                c.Modifiers.Any(m => m.Text == "partial"));

    /// <summary>
    /// The instance fields of reference type the type declares, with the hidden ones of auto-properties and the
    /// delegate field behind each field-like event (named as the event).
    /// </summary>
    static IEnumerable<(ISymbol Field, ITypeSymbol Type)> Fields(INamedTypeSymbol type)
    {
        foreach (var member in type.GetMembers())
        {
            if (member is IFieldSymbol f && !f.IsStatic && !f.IsConst && !f.Type.IsValueType) yield return (f, f.Type);
            else if (member is IEventSymbol e && !e.IsStatic && !e.IsAbstract && !e.IsExtern &&
                     e.AddMethod is { IsImplicitlyDeclared: true }) yield return (e, e.Type);
        }
    }

    static Action Classify(ITypeSymbol type, Known known)
    {
        if (type.SpecialType == SpecialType.System_String) return Action.Skip;
        if (type is ITypeParameterSymbol parameter)
            return parameter.ConstraintTypes.Any(c => IsScene(c, known)) ? Action.Ref : Action.Any;
        if (IsScene(type, known)) return Action.Ref;
        if (type.TypeKind == TypeKind.Delegate || SymbolEqualityComparer.Default.Equals(type, known.Delegate) ||
            type.SpecialType == SpecialType.System_MulticastDelegate) return Action.Null;
        // An array of values holds nothing to remap; copied without a generic method per element type.
        if (type is IArrayTypeSymbol array) return array.Rank != 1 ? Action.Any : array.ElementType.IsValueType ? Action.Values : Action.Array;
        if (type is INamedTypeSymbol named)
        {
            var definition = named.OriginalDefinition;
            if (SymbolEqualityComparer.Default.Equals(definition, known.List)) return Action.List;
            if (SymbolEqualityComparer.Default.Equals(definition, known.Dictionary)) return Action.Dictionary;
            if (SymbolEqualityComparer.Default.Equals(definition, known.HashSet)) return Action.Set;
            // A sealed class is exactly what its field says: when it is no collection the copy shares it as it is.
            if (named.TypeKind == TypeKind.Class && named.IsSealed && !Implements(named, known.IDictionary) && !DerivesFromSet(named, known))
                return Action.Skip;
        }
        return Action.Any;
    }

    static bool DerivesFromSet(INamedTypeSymbol type, Known known)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, known.HashSet)) return true;
        return false;
    }

    static bool Implements(INamedTypeSymbol type, INamedTypeSymbol? face) =>
        face != null && type.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, face));

    static bool IsScene(ITypeSymbol type, Known known) =>
        Derives(type, known.Component) || Derives(type, known.Node) || Derives(type, known.Transform);

    static bool Derives(ITypeSymbol type, INamedTypeSymbol root)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, root)) return true;
        return false;
    }

    static bool IsGeneric(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
            if (t.TypeArguments.Length > 0) return true;
        return false;
    }

    static void Collect(INamespaceSymbol ns, List<INamedTypeSymbol> into)
    {
        foreach (var member in ns.GetMembers())
        {
            if (member is INamespaceSymbol child) Collect(child, into);
            else if (member is INamedTypeSymbol type) CollectType(type, into);
        }
    }

    static void CollectType(INamedTypeSymbol type, List<INamedTypeSymbol> into)
    {
        into.Add(type);
        foreach (var nested in type.GetTypeMembers()) CollectType(nested, into);
    }

    /// <summary>"Namespace.Outer+Inner, Assembly", as the runtime names a type.</summary>
    static string QualifiedName(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (var t = type; t != null; t = t.ContainingType) parts.Insert(0, t.MetadataName);
        string ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts) + ", " + type.ContainingAssembly.Name;
    }

    static string Escape(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;
}
