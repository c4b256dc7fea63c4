using System.Reflection;
using System.Runtime.ExceptionServices;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.Exceptions;

namespace Zelvo.UIKits;

/// <summary>
/// Creates a controller for an opened UI and binds it: tagged fields and properties take the
/// entity's injections (objects first, then data), tagged methods become its buttons' click
/// listeners, the class tag's tick settings are copied, and the entity hosts it.
/// </summary>
/// <remarks>
/// A member that cannot be bound is logged and skipped. Which members take part is worked out once
/// per controller class. Main thread only.
/// </remarks>
internal static class UIControllerBinder
{
    private const string InjectPrefix = "[Zelvo.UIkits] Inject UI object \"";

    private static readonly Dictionary<Type, Plan> sPlans = [];

    /// <summary>Creates, binds and hands over a controller of <paramref name="ctrlType"/> to <paramref name="entity"/>.</summary>
    /// <exception cref="ArgumentNullException">No controller type was given.</exception>
    /// <exception cref="UIKitException"><see cref="UIKitException.ErrorType.UIControllerInvalid"/>: the type is not a <see cref="UIController"/>.</exception>
    public static UIController InitUIController(Type? ctrlType, UIEntity entity)
    {
        ArgumentNullException.ThrowIfNull(ctrlType);
        ArgumentNullException.ThrowIfNull(entity);
        if (!typeof(UIController).IsAssignableFrom(ctrlType))
        {
            throw new UIKitException(UIKitException.ErrorType.UIControllerInvalid, "type:\"" + ctrlType.FullName + "\" is not UIController Class.");
        }

        var plan = PlanOf(ctrlType);
        var controller = (UIController)Activator.CreateInstance(ctrlType)!;
        foreach (var member in plan.Members)
        {
            BindMember(controller, member, entity);
        }

        foreach (var (method, buttonName) in plan.Methods)
        {
            BindMethod(controller, method, buttonName, entity);
        }

        controller.entity = entity;
        if (plan.Tag is { } tag)
        {
            controller.EnableUpdate = tag.EnableUpdate;
            controller.UpdateOrder = tag.UpdateOrder;
            controller.EnableFixedUpdate = tag.EnableFixedUpdate;
            controller.FixedUpdateOrder = tag.FixedUpdateOrder;
            controller.EnableLateUpdate = tag.EnableLateUpdate;
            controller.LateUpdateOrder = tag.LateUpdateOrder;
            controller.PauseUpdatesWhenDisable = tag.PauseUpdatesWhenDisable;
        }

        entity.SetupUIController(controller);
        return controller;
    }

    private static void BindMember(UIController controller, InjectMember member, UIEntity entity)
    {
        if (entity.GetInjectObject(member.InjectName) is { } injection)
        {
            var mismatch = TryAssign(controller, member, injection.Object);
            if (mismatch is null)
            {
                return;
            }

            // A scene object stands for its component of the member's type.
            if (injection.Object is GameObject { IsDestroyed: false } gameObject && typeof(Component).IsAssignableFrom(member.Type)
                && gameObject.GetComponent(member.Type) is { } component)
            {
                mismatch = TryAssign(controller, member, component);
            }

            if (mismatch is not null)
            {
                LogMismatch(injection.Name, member, mismatch);
            }

            return;
        }

        if (entity.GetInjectData(member.InjectName) is { } data)
        {
            if (!Enum.IsDefined(data.DataType))
            {
                XLog.PrintE("Framework没有实现该类型的UIController数据注入：" + data.DataType);
                return;
            }

            if (TryAssign(controller, member, ValueOf(data)) is { } mismatch)
            {
                LogMismatch(member.InjectName, member, mismatch);
            }

            return;
        }

        XLog.PrintW(InjectPrefix + member.InjectName + "\" failed. Can't found Inject Object From UIEntity by this injectName.\n"
            + "注入UI对象\"" + member.InjectName + "\"失败，因为在UIEntity里没找到叫这个名字的可注入对象");
    }

    private static void BindMethod(UIController controller, MethodInfo method, string buttonName, UIEntity entity)
    {
        if (entity.GetInjectObject(buttonName) is not { Object: Button { IsDestroyed: false } button })
        {
            return;
        }

        // Only the run-time listeners go: those stored with the template stay. A later method tagged
        // with the same button therefore replaces an earlier one.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(controller)
            : () => method.Invoke(controller, null));
    }

    private static object? ValueOf(UIEntity.Injection_Data data) => data.DataType switch
    {
        UIEntity.InjectDataType.Text => data.TextData,
        UIEntity.InjectDataType.Int => data.IntData,
        UIEntity.InjectDataType.Float => data.FloatData,
        UIEntity.InjectDataType.Boolean => data.BoolData,
        UIEntity.InjectDataType.Long => data.LongData,
        UIEntity.InjectDataType.Double => data.DoubleData,
        UIEntity.InjectDataType.TextArray => data.StringArrayData,
        UIEntity.InjectDataType.IntArray => data.IntArrayData,
        UIEntity.InjectDataType.FloatArray => data.FloatArrayData,
        UIEntity.InjectDataType.Color => data.ColorData,
        UIEntity.InjectDataType.Color32 => data.Color32Data,
        UIEntity.InjectDataType.Vector3 => data.Vector3Data,
        UIEntity.InjectDataType.Vector3Int => data.Vector3IntData,
        UIEntity.InjectDataType.Vector2 => data.Vector2Data,
        UIEntity.InjectDataType.Vector2Int => data.Vector2IntData,
        UIEntity.InjectDataType.Quaternion => data.QuaternionData,
        UIEntity.InjectDataType.Sprite => data.SpriteData,
        _ => throw new ArgumentOutOfRangeException(nameof(data), data.DataType, "Not an injection data kind."),
    };

    /// <returns>Null when assigned; otherwise the type mismatch's message.</returns>
    private static string? TryAssign(UIController controller, InjectMember member, object? value)
    {
        if (value is null ? member.Type.IsValueType && Nullable.GetUnderlyingType(member.Type) is null : !member.Type.IsInstanceOfType(value))
        {
            return $"Object of type '{value?.GetType().FullName ?? "null"}' cannot be converted to type '{member.Type.FullName}'.";
        }

        switch (member.Member)
        {
            case FieldInfo field:
                field.SetValue(controller, value);
                break;
            case PropertyInfo { SetMethod: null }:
                return "Property set method not found.";
            case PropertyInfo property:
                try
                {
                    property.SetValue(controller, value);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // The setter's own failure is not a mismatch: it leaves the binding and the open.
                    ExceptionDispatchInfo.Throw(e.InnerException);
                }

                break;
        }

        return null;
    }

    private static void LogMismatch(string? injectionName, InjectMember member, string message) =>
        XLog.PrintE(InjectPrefix + injectionName + "\" to UIController field \"" + member.Member.Name + "\" Error: " + message);

    private static Plan PlanOf(Type ctrlType)
    {
        if (!sPlans.TryGetValue(ctrlType, out var plan))
        {
            plan = new Plan(ctrlType);
            sPlans.Add(ctrlType, plan);
        }

        return plan;
    }

    private readonly record struct InjectMember(MemberInfo Member, Type Type, string InjectName);

    // What takes part in binding a controller class, in binding order: fields, then properties, then
    // methods, each the class's own first and then inherited ones, in declaration order.
    private sealed class Plan
    {
        public Plan(Type type)
        {
            Tag = type.GetCustomAttribute<UIControllerAttribute>(inherit: true);
            const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
            foreach (var field in InBindingOrder(type, type.GetFields(Public)))
            {
                AddMember(field, field.FieldType);
            }

            foreach (var property in InBindingOrder(type, type.GetProperties(Public)))
            {
                if (property.GetIndexParameters().Length == 0)
                {
                    AddMember(property, property.PropertyType);
                }
            }

            foreach (var method in InBindingOrder(type, type.GetMethods(Public)))
            {
                if (method.GetCustomAttribute<ButtonOnClickAttribute>(inherit: true) is { InjectButtonName: { Length: > 0 } buttonName }
                    && method.GetParameters().Length == 0 && !method.ContainsGenericParameters)
                {
                    Methods.Add((method, buttonName));
                }
            }
        }

        public UIControllerAttribute? Tag { get; }

        public List<InjectMember> Members { get; } = [];

        public List<(MethodInfo Method, string ButtonName)> Methods { get; } = [];

        private void AddMember(MemberInfo member, Type type)
        {
            if (member.GetCustomAttribute<UIInjectAttribute>(inherit: true) is { InjectName: { Length: > 0 } name })
            {
                Members.Add(new InjectMember(member, type, name));
            }
        }

        // A native image has no metadata tokens; its reflection lists each type's members in declaration order already.
        private static IEnumerable<T> InBindingOrder<T>(Type type, T[] members)
            where T : MemberInfo
        {
            var byDepth = members.OrderBy(m => Depth(type, m.DeclaringType));
            return AppAssemblies.InNativeImage ? byDepth : byDepth.ThenBy(m => m.MetadataToken);
        }

        private static int Depth(Type type, Type? declaringType)
        {
            var depth = 0;
            for (var t = type; t is not null && t != declaringType; t = t.BaseType)
            {
                depth++;
            }

            return depth;
        }
    }
}
