using System.Collections;
using System.Globalization;
using System.Reflection;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Binds one field to a node of its owner's template: by a list of paths (an empty list: the child named like the
/// field), by the self flag (the owner's root itself), or by a base path whose "?" is replaced by each number of
/// a range.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class AutoUIInjectAttribute : Attribute
{
    public AutoUIInjectAttribute(params string[] paths)
    {
        Paths = paths;
    }

    public AutoUIInjectAttribute(bool isSelf)
    {
        IsSelf = isSelf;
    }

    public AutoUIInjectAttribute(string basePath, int start, int count)
    {
        if (count <= 0)
        {
            return;
        }

        var paths = new string[count];
        for (var i = 0; i < count; i++)
        {
            var number = (start + i).ToString(CultureInfo.InvariantCulture);
            paths[i] = basePath.Contains('?', StringComparison.Ordinal) ? basePath.Replace("?", number, StringComparison.Ordinal) : basePath + number;
        }

        Paths = paths;
    }

    /// <summary>Node paths relative to the owner's root, or none.</summary>
    public string[]? Paths { get; }

    public bool IsSelf { get; }
}

/// <summary>An owner of bound fields: a root node, its rectangle and a click routing.</summary>
public interface IAutoInjectUI
{
    Transform Transform { get; }

    RectTransform? RectTransform { get; }

    void OnClick(GameObject go, PointerEventData eventData);
}

/// <summary>A plain element view made over a node by the binder.</summary>
public interface IUIElementView
{
    Transform Transform { get; }

    EventTriggerListener.PointerDelegate? OnClickDelegate { get; }

    void OnRegister();
}

/// <summary>The base of the element views the binder creates: a node, its rectangle and the owner's click routing.</summary>
public class UIElementView : IUIElementView
{
    public UIElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
    {
        Transform = elementViewTransform;
        RectTransform = elementViewTransform as RectTransform;
        OnClickDelegate = onClickDelegate;
    }

    public Transform Transform { get; }

    public RectTransform? RectTransform { get; }

    public EventTriggerListener.PointerDelegate? OnClickDelegate { get; }

    public virtual void OnRegister()
    {
    }
}

/// <summary>
/// Fills the declared fields of views, widgets and element views from the nodes under their root, routing every
/// bound pointer listener's clicks to the owner. Missing nodes and unsupported types are error lines naming the
/// owner's node and the path; the other fields are still bound.
/// </summary>
public sealed class AutoUIInjectFactory : Singleton<AutoUIInjectFactory>
{
    public const string RegisterMethodName = "OnRegister";

    private AutoUIInjectFactory()
    {
    }

    public void GetUIInject(IAutoInjectUI owner)
    {
        LogManager.Instance?.StartWatch(LogManager.StopWatchType.Monitoring);
        GetUIInject(owner.Transform, owner, owner.OnClick);
        LogManager.Instance?.StopWatch(LogManager.StopWatchType.Monitoring);
    }

    public void GetUIInject(Transform root, object target, EventTriggerListener.PointerDelegate? onClick)
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var declaration = field.GetCustomAttributes<AutoUIInjectAttribute>(true).FirstOrDefault();
            if (declaration == null)
            {
                continue;
            }

            if (IsListType(field.FieldType, out _))
            {
                SetArrayFiledWithNames(field, root, target, declaration.Paths, onClick);
                continue;
            }

            var name = declaration.Paths is { Length: > 0 } paths && !string.IsNullOrEmpty(paths[0]) ? paths[0] : field.Name;
            SetFiledWithName(field, root, target, declaration.IsSelf, name, onClick);
        }
    }

    public void SetFiledWithName(FieldInfo field, Transform root, object target, bool isSelf, string name, EventTriggerListener.PointerDelegate? onClick)
    {
        var node = isSelf ? root : root.Find(name);
        if (node == null)
        {
            LogMissing(field, root, name);
            return;
        }

        if (Resolve(field.FieldType, node, target, field.Name, onClick, out var value))
        {
            field.SetValue(target, value);
        }
    }

    public void SetArrayFiledWithNames(FieldInfo field, Transform root, object target, IReadOnlyList<string>? names, EventTriggerListener.PointerDelegate? onClick)
    {
        if (names == null || names.Count == 0 || !IsListType(field.FieldType, out var elementType))
        {
            return;
        }

        IList list = field.FieldType.IsArray
            ? Array.CreateInstance(elementType, names.Count)
            : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        if (!field.FieldType.IsArray)
        {
            for (var i = 0; i < names.Count; i++)
            {
                list.Add(null);
            }
        }

        field.SetValue(target, list);
        for (var i = 0; i < names.Count; i++)
        {
            var node = root.Find(names[i]);
            if (node == null)
            {
                LogMissing(field, root, names[i]);
                return;
            }

            if (Resolve(elementType, node, target, field.Name, onClick, out var value))
            {
                list[i] = value;
            }
        }
    }

    /// <summary>The node's object, its pointer listener (the click routing appended) or its component of the type, added when missing.</summary>
    public object? GetAutoInjectObject(Type fieldType, Transform node, EventTriggerListener.PointerDelegate? onClick)
    {
        if (fieldType == typeof(GameObject))
        {
            return node.GameObject;
        }

        if (fieldType == typeof(EventTriggerListener))
        {
            var listener = EventTriggerListener.Get(node.GameObject)!;
            if (onClick != null)
            {
                listener.OnClickDelegate += onClick;
            }

            return listener;
        }

        return node.GetComponent(fieldType) ?? SceneObjectHelper.TouchComponent(node.GameObject, fieldType);
    }

    /// <summary>Binds an element view's own fields under its node with the same routing, then calls its registration.</summary>
    public void AutoInjectElementViewClass(Transform node, object element, EventTriggerListener.PointerDelegate? onClick)
    {
        GetUIInject(node, element, onClick);
        var register = element.GetType().GetMethod(RegisterMethodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        register?.Invoke(element, null);
    }

    private bool Resolve(Type type, Transform node, object target, string fieldName, EventTriggerListener.PointerDelegate? onClick, out object? value)
    {
        value = null;
        if (typeof(AutoInjectUI).IsAssignableFrom(type))
        {
            value = AutoInjectUI.TouchAutoInjectUI(node.GameObject, type);
            return true;
        }

        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            value = GetAutoInjectObject(type, node, onClick);
            return true;
        }

        if (typeof(IUIElementView).IsAssignableFrom(type))
        {
            try
            {
                value = Activator.CreateInstance(type, node, onClick);
            }
            catch (Exception e)
            {
                LogManager.LogException(e);
                return false;
            }

            if (value == null)
            {
                return false;
            }

            AutoInjectElementViewClass(node, value, onClick);
            return true;
        }

        LogManager.LogError(target, ".", fieldName, "自动注入的变量必须是继承Behaviour或者Object或者IUIElementView");
        return false;
    }

    private static void LogMissing(FieldInfo field, Transform root, string path) =>
        LogManager.LogError("字段名 ", field.Name, " 该UI部件没有标注特性,在节点", root.Name, "下没有找到该UI部件,路径", root.Name, "/", path);

    private static bool IsListType(Type type, out Type elementType)
    {
        if (type.IsArray)
        {
            elementType = type.GetElementType()!;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }

        elementType = typeof(object);
        return false;
    }
}
