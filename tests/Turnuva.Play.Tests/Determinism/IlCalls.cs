using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Turnuva.Play.Tests.Determinism;

/// <summary>One call in compiled code: who calls, and what (type, method, parameter types and a generic method's type arguments).</summary>
public sealed record IlCall(string CallerType, string CallerMethod, string TargetType, string TargetMethod, ImmutableArray<string> Parameters, ImmutableArray<string> TypeArguments)
{
    public string Caller => CallerType + "::" + CallerMethod;
    public string Target => $"{TargetType}::{TargetMethod}({string.Join(", ", Parameters)})";
}

/// <summary>
/// Reads an assembly's method bodies and lists every call, virtual call, construction and method
/// pointer they hold, with the target as the metadata names it (generic types by their definition,
/// "System.Collections.Generic.Dictionary`2"; nested types after a '/').
/// </summary>
public static class IlCalls
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    public static List<IlCall> Of(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var names = new TypeNames(md);
        var calls = new List<IlCall>();
        foreach (var typeHandle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(typeHandle);
            var typeName = names.Name(typeHandle);
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0) continue;
                var caller = md.GetString(method.Name);
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                while (il.RemainingBytes > 0)
                {
                    var first = il.ReadByte();
                    var op = OpCodesByValue[first == 0xFE ? (short)(0xFE00 | il.ReadByte()) : first];
                    if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Ldftn || op == OpCodes.Ldvirtftn)
                    {
                        var target = names.Method(MetadataTokens.EntityHandle(il.ReadInt32()));
                        calls.Add(new IlCall(typeName, caller, target.Type, target.Name, target.Parameters, target.TypeArguments));
                        continue;
                    }
                    Skip(ref il, op.OperandType);
                }
            }
        }
        return calls;
    }

    private static void Skip(ref BlobReader il, OperandType operand)
    {
        switch (operand)
        {
            case OperandType.InlineNone: break;
            case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
            case OperandType.InlineVar: il.Offset += 2; break;
            case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
            case OperandType.InlineSwitch: il.Offset += 4 * il.ReadInt32(); break;
            default: il.Offset += 4; break;
        }
    }

    /// <summary>Names of types and methods as metadata spells them, from definitions, references and signatures alike.</summary>
    private sealed class TypeNames(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        public (string Type, string Name, ImmutableArray<string> Parameters, ImmutableArray<string> TypeArguments) Method(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                    {
                        var m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                        return (Name(m.GetDeclaringType()), md.GetString(m.Name), m.DecodeSignature(this, null).ParameterTypes, ImmutableArray<string>.Empty);
                    }
                case HandleKind.MemberReference:
                    {
                        var m = md.GetMemberReference((MemberReferenceHandle)handle);
                        var parent = m.Parent.Kind switch
                        {
                            HandleKind.TypeDefinition => Name((TypeDefinitionHandle)m.Parent),
                            HandleKind.TypeReference => Name((TypeReferenceHandle)m.Parent),
                            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)m.Parent).DecodeSignature(this, null),
                            HandleKind.MethodDefinition => Name(md.GetMethodDefinition((MethodDefinitionHandle)m.Parent).GetDeclaringType()),
                            _ => "<module>",
                        };
                        var parameters = m.GetKind() == MemberReferenceKind.Method ? m.DecodeMethodSignature(this, null).ParameterTypes : ImmutableArray<string>.Empty;
                        return (parent, md.GetString(m.Name), parameters, ImmutableArray<string>.Empty);
                    }
                case HandleKind.MethodSpecification:
                    {
                        var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                        return Method(instantiation.Method) with { TypeArguments = instantiation.DecodeSignature(this, null) };
                    }
                default:
                    return ("<unknown>", handle.Kind.ToString(), ImmutableArray<string>.Empty, ImmutableArray<string>.Empty);
            }
        }

        public string Name(TypeDefinitionHandle handle)
        {
            var t = md.GetTypeDefinition(handle);
            var declaring = t.GetDeclaringType();
            if (!declaring.IsNil) return Name(declaring) + "/" + md.GetString(t.Name);
            var ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
        }

        public string Name(TypeReferenceHandle handle)
        {
            var t = md.GetTypeReference(handle);
            if (t.ResolutionScope.Kind == HandleKind.TypeReference) return Name((TypeReferenceHandle)t.ResolutionScope) + "/" + md.GetString(t.Name);
            var ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
        }

        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode;
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Name(handle);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Name(handle);
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        // A generic type by its definition: the rules name types, not their instantiations.
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "method*";
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
