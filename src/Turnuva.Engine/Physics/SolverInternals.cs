using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Turnuva.Engine.Physics;

/// <summary>
/// The members of the simulation library that its continuous-collision pass works with and that it
/// keeps to itself. <see cref="ContinuousPass"/> runs that pass in the library's own order over
/// these, so they are reached directly (field and method accessors the runtime binds once, no
/// reflection per call). The two sub-step solves take the library's own step structure, which no
/// accessor can name; for them a small method is emitted once that fills one and makes the call.
/// A library release that renames any of these fails on first use, not quietly.
/// </summary>
internal static class SolverInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    public static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    public static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    public static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    public static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    public static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    public static extern ref float Toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    public static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    public static extern bool HasToi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    public static extern void SetHasToi(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    public static extern bool InIsland(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    public static extern void SetInIsland(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(Contact contact, ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    public static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Collide")]
    public static extern void Collide(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    public static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invDt0")]
    public static extern ref float InvDt0(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    public static extern void SetLocked(World world, bool value);

    public delegate void IslandSubStep(Island island, float dt, float invDt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB);

    public delegate void WorldContinuousStep(World world, float dt, ref SolverIterations iterations);

    public delegate void IslandStep(Island island, float dt, float invDt, float dtRatio, int positionIterations, int velocityIterations, ref Vector2 gravity);

    private static IslandSubStep? s_solveIsland;
    private static WorldContinuousStep? s_solveWorld;
    private static IslandStep? s_solveAll;

    /// <summary>The island's discrete step, warm-started: velocities, contacts, positions of all its bodies.</summary>
    public static IslandStep SolveAll => s_solveAll ??= BuildIslandStep();

    /// <summary>The island's time-of-impact sub-step: positions of the two bodies at the impact, then the rest of the step.</summary>
    public static IslandSubStep SolveIsland => s_solveIsland ??= BuildIslandSubStep();

    /// <summary>The library's own continuous pass over a world that has just taken its discrete step.</summary>
    public static WorldContinuousStep SolveWorld => s_solveWorld ??= BuildWorldContinuousStep();

    private static Type StepType =>
        typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;

    private static MethodInfo Method(Type owner, string name, params Type[] parameters) =>
        owner.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, null, parameters, null)
        ?? throw new MissingMethodException(owner.FullName, name);

    private static void Store(ILGenerator il, LocalBuilder step, string field, Action load)
    {
        il.Emit(OpCodes.Ldloca_S, step);
        load();
        il.Emit(OpCodes.Stfld, step.LocalType.GetField(field) ?? throw new MissingFieldException(step.LocalType.FullName, field));
    }

    private static IslandSubStep BuildIslandSubStep()
    {
        var stepType = StepType;
        var target = Method(typeof(Island), "SolveTOI", stepType.MakeByRefType(), typeof(int), typeof(int));
        var method = new DynamicMethod("IslandSubStep", typeof(void),
            [typeof(Island), typeof(float), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int)],
            typeof(Island).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Initobj, stepType);
        Store(il, step, "dt", () => il.Emit(OpCodes.Ldarg_1));
        Store(il, step, "inv_dt", () => il.Emit(OpCodes.Ldarg_2));
        Store(il, step, "dtRatio", () => il.Emit(OpCodes.Ldc_R4, 1f));
        Store(il, step, "positionIterations", () => il.Emit(OpCodes.Ldarg_3));
        Store(il, step, "velocityIterations", () => il.Emit(OpCodes.Ldarg_S, (byte)4));
        Store(il, step, "warmStarting", () => il.Emit(OpCodes.Ldc_I4_0));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Ldarg_S, (byte)5);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Call, target);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<IslandSubStep>();
    }

    private static IslandStep BuildIslandStep()
    {
        var stepType = StepType;
        var target = Method(typeof(Island), "Solve", stepType.MakeByRefType(), typeof(Vector2).MakeByRefType());
        var method = new DynamicMethod("IslandStep", typeof(void),
            [typeof(Island), typeof(float), typeof(float), typeof(float), typeof(int), typeof(int), typeof(Vector2).MakeByRefType()],
            typeof(Island).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Initobj, stepType);
        Store(il, step, "dt", () => il.Emit(OpCodes.Ldarg_1));
        Store(il, step, "inv_dt", () => il.Emit(OpCodes.Ldarg_2));
        Store(il, step, "dtRatio", () => il.Emit(OpCodes.Ldarg_3));
        Store(il, step, "positionIterations", () => il.Emit(OpCodes.Ldarg_S, (byte)4));
        Store(il, step, "velocityIterations", () => il.Emit(OpCodes.Ldarg_S, (byte)5));
        Store(il, step, "warmStarting", () => il.Emit(OpCodes.Ldc_I4_1));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Call, target);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<IslandStep>();
    }

    private static WorldContinuousStep BuildWorldContinuousStep()
    {
        var stepType = StepType;
        var target = Method(typeof(World), "SolveTOI", stepType.MakeByRefType(), typeof(SolverIterations).MakeByRefType());
        var method = new DynamicMethod("WorldContinuousStep", typeof(void),
            [typeof(World), typeof(float), typeof(SolverIterations).MakeByRefType()],
            typeof(World).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Initobj, stepType);
        // The pass reads only the step's length.
        Store(il, step, "dt", () => il.Emit(OpCodes.Ldarg_1));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, target);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<WorldContinuousStep>();
    }
}
