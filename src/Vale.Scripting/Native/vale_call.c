/*
 * Entry of every bound call. The managed side never raises a Lua error itself (a longjmp across managed
 * frames breaks the runtime); it returns -1 with the message on the stack, already prefixed with the calling
 * script's position, and this C frame raises it once the managed frame is gone. The member id (upvalue 1) is read here, so the managed side starts
 * with it. The Lua functions it needs are handed over by vale_init, so the library links against nothing.
 */
typedef struct lua_State lua_State;
typedef int (*vale_cfn)(lua_State *L);
typedef int (*vale_dispatch_fn)(lua_State *L, int id);
typedef long long (*vale_tointegerx_fn)(lua_State *L, int idx, int *isnum);

/* lua_upvalueindex(1) of Lua 5.4 (LUA_REGISTRYINDEX - 1) */
#define VALE_UPVALUE1 (-1000000 - 1000 - 1)

static vale_dispatch_fn dispatch_fn;
static vale_tointegerx_fn tointegerx_fn;
static vale_cfn error_fn;
static int direct;

void vale_init(vale_dispatch_fn dispatch, vale_tointegerx_fn tointegerx, vale_cfn error)
{
    dispatch_fn = dispatch;
    tointegerx_fn = tointegerx;
    error_fn = error;
}

/*
 * Set once the managed side has confirmed the library's layout (64-bit Lua 5.4): the running CallInfo is at
 * offset 32 of the state, its function slot holds this C closure, and upvalue 1 sits at offset 32 of it.
 */
void vale_direct(int on)
{
    direct = on;
}

int vale_call(lua_State *L)
{
    int id;
    if (direct)
    {
        char *ci = *(char **)((char *)L + 32);
        char *closure = **(char ***)ci;
        id = (int)*(long long *)(closure + 32);
    }
    else
        id = (int)tointegerx_fn(L, VALE_UPVALUE1, 0);
    int n = dispatch_fn(L, id);
    if (n >= 0) return n;
    return error_fn(L);
}

/* A C function that does nothing: the cost of a Lua-to-C call alone, for the call-path benchmark. */
int vale_nop(lua_State *L)
{
    (void)L;
    return 0;
}

/*
 * The allocator of a script state: Lua's own allocator (handed over as inner), with a cap on the bytes the
 * state holds. It lives here, not in managed code, because Lua allocates inside calls made without a GC
 * transition, where no managed code may run. Past the cap an allocation fails, which Lua turns into its
 * "not enough memory" error; the managed side reads refused and logs it.
 */
typedef void *(*vale_alloc_fn)(void *ud, void *ptr, unsigned long long osize, unsigned long long nsize);

typedef struct vale_heap
{
    long long used;
    long long cap;
    long long refused;
    vale_alloc_fn inner;
    void *inner_ud;
} vale_heap;

void *vale_alloc(void *ud, void *ptr, unsigned long long osize, unsigned long long nsize)
{
    vale_heap *h = (vale_heap *)ud;
    /* with no block, osize tells the kind of object, not a size */
    long long old = ptr ? (long long)osize : 0;
    if (nsize == 0)
    {
        if (ptr)
        {
            h->inner(h->inner_ud, ptr, osize, 0);
            h->used -= old;
        }
        return 0;
    }
    long long grow = (long long)nsize - old;
    /* cap - used cannot overflow, where used + grow could with no cap (LLONG_MAX) */
    if (grow > 0 && grow > h->cap - h->used)
    {
        h->refused++;
        return 0;
    }
    void *p = h->inner(h->inner_ud, ptr, osize, nsize);
    if (!p) return 0;
    h->used += grow;
    return p;
}
