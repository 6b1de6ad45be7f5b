using Vale.Engine;

namespace Vale.Shell.Diag;

// Fixed by contract (docs/contract.md): battle scripts use these names as spelled.
/// <summary>
/// The timing record of one combat action, filled and read by the combat scripts. Scalars have a setter
/// that replaces and a getter that returns; lists have a setter that appends and a getter by index.
/// Every record starts with empty lists and zeros.
/// </summary>
public sealed class CombateDataRuntime : Behaviour
{
    public string? skillId;
    public int round;
    public List<float> frontBuffTime = new();
    public int stateIndex;
    public int backAttrackSeat;
    public float frontWaitTime;
    public int actionType;
    public float moveTime;
    public float skillTime;
    public List<float> intervalTime = new();
    public List<float> bulletTime = new();
    public List<float> hitTime = new();
    public List<float> hitEffectTime = new();
    public List<float> attackNumTime = new();
    public List<float> duringBuffTime = new();
    public float screenEffectTime;
    public List<float> laterBuffTime = new();

    static float At(List<float> list, int index, string name) =>
        index >= 0 && index < list.Count ? list[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"{name}: index {index} outside 0..{list.Count - 1}");

    public void SetSkillId(string id) => skillId = id;
    public string? GetSkillId() => skillId;
    public void SetRound(int rd) => round = rd;
    public int GetRound() => round;
    public float GetfrontBuffTime(int index) => At(frontBuffTime, index, nameof(frontBuffTime));
    public void SetfrontBuffTime(float f) => frontBuffTime.Add(f);
    public void SetStateIndex(int index) => stateIndex = index;
    public int GetStateIndex() => stateIndex;
    public void SetbackAttrackSeat(int AttrackSeat) => backAttrackSeat = AttrackSeat;
    public int GetbackAttrackSeat() => backAttrackSeat;
    public void SetfrontWaitTime(float WaitTime) => frontWaitTime = WaitTime;
    public float GetfrontWaitTime() => frontWaitTime;
    public void SetactionType(int actiontype) => actionType = actiontype;
    public int GetactionType() => actionType;
    public void SetMoveTime(float time) => moveTime = time;
    public float GetMoveTime() => moveTime;
    public void SetSkillTime(float time) => skillTime = time;
    public float GetSkillTime() => skillTime;
    public float GetIntervalTime(int index) => At(intervalTime, index, nameof(intervalTime));
    public void SetIntervalTime(float f) => intervalTime.Add(f);
    public float GetBulletTime(int index) => At(bulletTime, index, nameof(bulletTime));
    public void SetBulletTime(float f) => bulletTime.Add(f);
    public float GetHitTime(int index) => At(hitTime, index, nameof(hitTime));
    public void SetHitTime(float f) => hitTime.Add(f);
    public float GetHitEffectTime(int index) => At(hitEffectTime, index, nameof(hitEffectTime));
    public void SetHitEffectTime(float f) => hitEffectTime.Add(f);
    public float GetAttackNumTime(int index) => At(attackNumTime, index, nameof(attackNumTime));
    public void SetAttackNumTime(float f) => attackNumTime.Add(f);
    public float GetDuringBuffTime(int index) => At(duringBuffTime, index, nameof(duringBuffTime));
    public void SetDuringBuffTime(float f) => duringBuffTime.Add(f);
    public void SetScreenEffectTime(float time) => screenEffectTime = time;
    public float GetScreenEffectTime() => screenEffectTime;
    public float GetLaterBuffTime(int index) => At(laterBuffTime, index, nameof(laterBuffTime));
    public void SetLaterBuffTime(float f) => laterBuffTime.Add(f);
}
