/*
 * The gate every bound native method is called through when this library is present.
 *
 * Bound entry points are managed code: they must never raise a Lua error themselves, because
 * raising one unwinds the C stack and would skip managed frames. An entry point that fails
 * returns the failure marker and its message instead. This gate, plain C between Lua and the
 * entry point, turns that into a Lua error after the entry point has returned, at no cost on
 * the success path (without it, a Lua function wraps every call to check the result).
 *
 * The gate links against nothing: the host hands it the few Lua functions it needs at start.
 */

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define ZELVO_REGISTRYINDEX (-1000000 - 1000)
#define ZELVO_UPVALUEINDEX(i) (ZELVO_REGISTRYINDEX - (i))

static int (*g_error)(lua_State *L);
static void *(*g_touserdata)(lua_State *L, int idx);
static void (*g_where)(lua_State *L, int level);
static void (*g_rotate)(lua_State *L, int idx, int n);
static void (*g_concat)(lua_State *L, int n);
static void (*g_settop)(lua_State *L, int idx);
static long long (*g_tointegerx)(lua_State *L, int idx, int *isnum);
static void *g_marker;

void zelvo_lua_gate_init(void *error, void *touserdata, void *where, void *rotate, void *concat, void *settop, void *tointegerx, void *marker)
{
    g_error = (int (*)(lua_State *))error;
    g_touserdata = (void *(*)(lua_State *, int))touserdata;
    g_where = (void (*)(lua_State *, int))where;
    g_rotate = (void (*)(lua_State *, int, int))rotate;
    g_concat = (void (*)(lua_State *, int))concat;
    g_settop = (void (*)(lua_State *, int))settop;
    g_tointegerx = (long long (*)(lua_State *, int, int *))tointegerx;
    g_marker = marker;
}

/*
 * A C closure whose first upvalue is the entry point, as a light userdata, and whose second is
 * the entry point's fixed argument count, or -1: a fixed count pads missing arguments with nil
 * and drops extra ones, as a Lua function of that many parameters would.
 */
int zelvo_lua_gate(lua_State *L)
{
    lua_CFunction entry = (lua_CFunction)g_touserdata(L, ZELVO_UPVALUEINDEX(1));
    int arity = (int)g_tointegerx(L, ZELVO_UPVALUEINDEX(2), 0);
    if (arity >= 0)
    {
        g_settop(L, arity);
    }

    int results = entry(L);
    if (results == 2 && g_touserdata(L, -2) == g_marker)
    {
        /* marker, message -> marker, "where: message": the place is the script line that called. */
        g_where(L, 1);
        g_rotate(L, -2, 1);
        g_concat(L, 2);
        return g_error(L);
    }

    return results;
}
