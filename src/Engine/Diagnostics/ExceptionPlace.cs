using System.Diagnostics;
using System.Reflection;

namespace Engine;

/// <summary>Names the method an exception came from, in source terms ("RunnerGame.LoaderSeq").</summary>
public static class ExceptionPlace
{
    /// <summary>
    /// The first method on the exception's stack outside the .NET libraries, with the compiler's names for routines
    /// and lambdas turned back into the method that holds them; null when the stack says nothing.
    /// </summary>
    public static string? Of(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        StackFrame[] frames;
        try
        {
            frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        }
        catch (Exception)
        {
            return null;
        }
        string? fallback = null;
        foreach (var frame in frames)
        {
            if (frame.GetMethod() is not { } method) continue;
            var name = Describe(method);
            if (name is null) continue;
            fallback ??= name;
            var assembly = method.DeclaringType?.Assembly.GetName().Name ?? "";
            if (assembly.StartsWith("System", StringComparison.Ordinal) || assembly.StartsWith("Microsoft", StringComparison.Ordinal)
                || assembly == "mscorlib" || assembly == "netstandard")
                continue;
            return name;
        }
        return fallback;
    }

    private static string? Describe(MethodBase method)
    {
        var type = method.DeclaringType;
        if (type is null) return method.Name;
        string methodName = method.Name;
        // Routines and async methods: <Name>d__N.MoveNext. Lambdas: <Name>b__N_M in a closure class or the type itself.
        while (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) || type.Name.StartsWith('<'))
        {
            if (Inner(type.Name) is { } held && (methodName == "MoveNext" || methodName.StartsWith('<'))) methodName = held;
            if (type.DeclaringType is null) break;
            type = type.DeclaringType;
        }
        if (methodName.StartsWith('<') && Inner(methodName) is { } lambdaHost) methodName = lambdaHost;
        return $"{type.Name}.{methodName}";
    }

    // "<LoaderSeq>d__40" -> "LoaderSeq"; "<>c" -> null.
    private static string? Inner(string compilerName)
    {
        int close = compilerName.IndexOf('>');
        if (!compilerName.StartsWith('<') || close <= 1) return null;
        return compilerName[1..close];
    }
}
