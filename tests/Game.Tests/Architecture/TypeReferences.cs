/*
 * Reads a compiled assembly's metadata and IL to find which of its types refer to which others. Of
 * walks the type definitions and feeds signatures and tokens to Provider, which turns them into
 * names of outermost types; Tokens picks the tokens out of each method body, with OperandOf
 * telling it how far to move after an opcode. Provider calls itself for compound types and members
 * until plain type definitions remain. Types of other assemblies come out as empty lists, so the
 * resulting pairs stay within the scanned assembly.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Architecture;

/// <summary>
/// Which types of an assembly name which other types of it: base types, interfaces, fields, properties,
/// events, method signatures, locals, generic arguments and every type or member token in method bodies.
/// A nested or compiler-made type (a lambda's closure, an iterator) counts as its outermost type.
/// </summary>
internal static class TypeReferences
{
    /// <summary>Every (from, to) pair of distinct outermost types, by full name.</summary>
    public static IReadOnlySet<(string From, string To)> Of(Assembly assembly)
    {
        // The assembly is read from its file, so it must have been loaded from disk. Disposing the
        // reader also closes the stream.
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var pairs = new HashSet<(string, string)>();
        var provider = new Provider(md);
        // Nested types are in this list as well. What a lambda's closure class refers to is
        // thereby credited to the class that holds the lambda.
        foreach (var handle in md.TypeDefinitions)
        {
            var from = provider.Outermost(handle);
            if (from is null) continue;
            void Add(ImmutableArray<string> names)
            {
                // Dropping equal names also drops references between a type and its own nested
                // types, as both have the same outermost name.
                foreach (var to in names) if (to != from) pairs.Add((from, to));
            }
            var type = md.GetTypeDefinition(handle);
            // Interfaces have no base type, so the handle can be nil.
            if (!type.BaseType.IsNil) Add(provider.OfToken(type.BaseType));
            foreach (var i in type.GetInterfaceImplementations()) Add(provider.OfToken(md.GetInterfaceImplementation(i).Interface));
            foreach (var f in type.GetFields()) Add(md.GetFieldDefinition(f).DecodeSignature(provider, null));
            foreach (var p in type.GetProperties())
            {
                var sig = md.GetPropertyDefinition(p).DecodeSignature(provider, null);
                Add(sig.ReturnType);
                // A property has parameter types when it is an indexer.
                foreach (var a in sig.ParameterTypes) Add(a);
            }
            foreach (var e in type.GetEvents()) Add(provider.OfToken(md.GetEventDefinition(e).Type));
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var sig = method.DecodeSignature(provider, null);
                Add(sig.ReturnType);
                foreach (var a in sig.ParameterTypes) Add(a);
                // Abstract, interface and extern methods have no IL body. Their signatures were
                // already added above, so just the body is skipped.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // Nil when the method declares no locals.
                if (!body.LocalSignature.IsNil)
                    foreach (var l in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null)) Add(l);
                foreach (var token in Tokens(body.GetILReader())) Add(provider.OfToken(MetadataTokens.EntityHandle(token)));
            }
        }
        return pairs;
    }

    // The metadata tokens of an IL stream (operands of the token-taking opcodes).
    private static IEnumerable<int> Tokens(BlobReader il)
    {
        var found = new List<int>();
        while (il.RemainingBytes > 0)
        {
            int code = il.ReadByte();
            // 0xFE opens a two-byte opcode: 0xFE followed by 0x06 becomes 0xFE06, which is ldftn.
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            switch (OperandOf((ILOpCode)code))
            {
                // Reading the four token bytes also moves the reader to the next opcode.
                case Operand.Token: found.Add(il.ReadInt32()); break;
                case Operand.Switch:
                    var targets = il.ReadInt32(); // read before the offset is, or the count's own bytes are read again
                    // Four bytes per jump target: a switch with three targets has 12 bytes to skip
                    // after its count.
                    il.Offset += 4 * targets;
                    break;
                // For the remaining kinds the enum value is the operand's width in bytes, and None
                // moves by zero.
                case var size: il.Offset += (int)size; break;
            }
        }
        return found;
    }

    /// <summary>
    /// Values from zero up are byte widths used directly as a skip distance. The negative ones are
    /// markers and need their own case in Tokens.
    /// </summary>
    private enum Operand { None = 0, Byte = 1, Short = 2, Int = 4, Long = 8, Token = -1, Switch = -2 }

    /// <summary>
    /// Each width must be exact. After one wrong skip, operand bytes would be read as opcodes and
    /// the rest of the body would yield false tokens. Opcodes not listed count as having no
    /// operand. Ldstr carries a token too, but it points to a string and names no type, so it is
    /// skipped as four plain bytes.
    /// </summary>
    private static Operand OperandOf(ILOpCode op) => op switch
    {
        ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Jmp or ILOpCode.Ldftn or ILOpCode.Ldvirtftn
            or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
            or ILOpCode.Ldtoken or ILOpCode.Box or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Castclass or ILOpCode.Isinst
            or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Ldobj or ILOpCode.Stobj
            or ILOpCode.Cpobj or ILOpCode.Initobj or ILOpCode.Sizeof or ILOpCode.Mkrefany or ILOpCode.Refanyval
            or ILOpCode.Constrained or ILOpCode.Calli => Operand.Token,
        ILOpCode.Ldstr => Operand.Int,
        ILOpCode.Switch => Operand.Switch,
        ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8 => Operand.Long,
        ILOpCode.Br or ILOpCode.Brfalse or ILOpCode.Brtrue or ILOpCode.Beq or ILOpCode.Bge or ILOpCode.Bgt or ILOpCode.Ble
            or ILOpCode.Blt or ILOpCode.Bne_un or ILOpCode.Bge_un or ILOpCode.Bgt_un or ILOpCode.Ble_un or ILOpCode.Blt_un
            or ILOpCode.Leave or ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 => Operand.Int,
        ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc => Operand.Short,
        ILOpCode.Br_s or ILOpCode.Brfalse_s or ILOpCode.Brtrue_s or ILOpCode.Beq_s or ILOpCode.Bge_s or ILOpCode.Bgt_s
            or ILOpCode.Ble_s or ILOpCode.Blt_s or ILOpCode.Bne_un_s or ILOpCode.Bge_un_s or ILOpCode.Bgt_un_s
            or ILOpCode.Ble_un_s or ILOpCode.Blt_un_s or ILOpCode.Leave_s or ILOpCode.Ldc_i4_s or ILOpCode.Ldarg_s
            or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s or ILOpCode.Stloc_s
            or ILOpCode.Unaligned => Operand.Byte,
        _ => Operand.None,
    };

    /// <summary>Decodes signatures into the outermost types of this assembly they name.</summary>
    private sealed class Provider(MetadataReader md) : ISignatureTypeProvider<ImmutableArray<string>, object?>
    {
        private static readonly ImmutableArray<string> None = ImmutableArray<string>.Empty;

        /// <summary>
        /// Climbs from a nested type to the one that encloses it all, then builds its full name in
        /// the form Type.FullName gives for a top-level type. Returns null for the compiler's own
        /// holders of module-level members and constant data, which belong to no source type.
        /// </summary>
        public string? Outermost(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            while (type.IsNested) type = md.GetTypeDefinition(type.GetDeclaringType());
            // Read after the climb, because metadata stores the namespace on the outermost type
            // and leaves it empty on nested ones.
            var name = md.GetString(type.Name);
            if (name == "<Module>" || name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)) return null;
            var ns = md.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>The types a type, member or method-instance token names.</summary>
        public ImmutableArray<string> OfToken(EntityHandle token) => token.Kind switch
        {
            HandleKind.TypeDefinition => GetTypeFromDefinition(md, (TypeDefinitionHandle)token, 0),
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)token).DecodeSignature(this, null),
            HandleKind.MethodDefinition => OfToken(md.GetMethodDefinition((MethodDefinitionHandle)token).GetDeclaringType()),
            HandleKind.FieldDefinition => OfToken(md.GetFieldDefinition((FieldDefinitionHandle)token).GetDeclaringType()),
            HandleKind.MemberReference => OfMemberReference(md.GetMemberReference((MemberReferenceHandle)token)),
            HandleKind.MethodSpecification => OfGenericInstance(md.GetMethodSpecification((MethodSpecificationHandle)token)),
            _ => None,
        };

        /// <summary>
        /// Names both the owner and the types in the member's signature. For a call to Add on a
        /// List&lt;Target&gt;, the owner is a type specification, and Target is found through its
        /// type argument.
        /// </summary>
        private ImmutableArray<string> OfMemberReference(MemberReference member)
        {
            var names = OfToken(member.Parent);
            // Method and field signatures are encoded differently, so the kind decides which
            // decoder may be used.
            return member.GetKind() == MemberReferenceKind.Method
                ? names.AddRange(Flatten(member.DecodeMethodSignature(this, null)))
                : names.AddRange(member.DecodeFieldSignature(this, null));
        }

        /// <summary>
        /// For a generic call such as Make&lt;Target&gt;(), gives the names of the method itself
        /// and then those of its type arguments.
        /// </summary>
        private ImmutableArray<string> OfGenericInstance(MethodSpecification instance)
        {
            var names = OfToken(instance.Method);
            foreach (var a in instance.DecodeSignature(this, null)) names = names.AddRange(a);
            return names;
        }

        private static IEnumerable<string> Flatten(MethodSignature<ImmutableArray<string>> sig) =>
            sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(p => p));

        public ImmutableArray<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
            Outermost(handle) is { } name ? ImmutableArray.Create(name) : None;

        /// <summary>
        /// A type reference points outside the scanned assembly, so it adds no name. Type arguments
        /// given to such a type are still counted, by GetGenericInstantiation.
        /// </summary>
        public ImmutableArray<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<string> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public ImmutableArray<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        /// <summary>
        /// Arrays, references, pointers and pinned locals add nothing of their own: Target[] names
        /// Target.
        /// </summary>
        public ImmutableArray<string> GetSZArrayType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetArrayType(ImmutableArray<string> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<string> GetByReferenceType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPointerType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPinnedType(ImmutableArray<string> elementType) => elementType;
        /// <summary>
        /// List&lt;Target&gt; gives an empty list for List and one name for Target, so the result
        /// is just Target. Nested arguments were decoded before this call and arrive as ready
        /// lists.
        /// </summary>
        public ImmutableArray<string> GetGenericInstantiation(ImmutableArray<string> genericType, ImmutableArray<ImmutableArray<string>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(a => a));
        /// <summary>
        /// An open type parameter names no concrete type, so the decoding context is not needed and
        /// callers pass null.
        /// </summary>
        public ImmutableArray<string> GetGenericMethodParameter(object? context, int index) => None;
        public ImmutableArray<string> GetGenericTypeParameter(object? context, int index) => None;
        /// <summary>
        /// Just the type being modified counts; the modifier itself is ignored.
        /// </summary>
        public ImmutableArray<string> GetModifiedType(ImmutableArray<string> modifier, ImmutableArray<string> unmodifiedType, bool isRequired) => unmodifiedType;
        public ImmutableArray<string> GetFunctionPointerType(MethodSignature<ImmutableArray<string>> signature) => Flatten(signature).ToImmutableArray();
    }
}
