"""Writes the play-field templates: the pieces (ball, pop, glass, rock, debris), the board, and the level templates as one shaft: Level 1 (the tutorial) hand-tuned below, every other template from curve.tsv.

Usage: python3 tools/LevelGen/make_levels.py   (from anywhere; writes under content/Resources/Templates/UIs/MainLogic)
The output is committed; edit this file, run it, then run the level checker (dotnet run --project tools/LevelCheck).
"""
import json, os, math
ROOT=os.path.join(os.path.dirname(os.path.abspath(__file__)),'..','..','content','Resources','Templates','UIs','MainLogic')
T=ROOT+'/Templates'; L=ROOT+'/Levels'
os.makedirs(T,exist_ok=True); os.makedirs(L,exist_ok=True)
def rt(pos=(0,0),size=(100,100),scale=None,**kw):
    d={"type":"RectTransform","AnchoredPosition":list(pos),"SizeDelta":list(size)}
    if scale is not None: d["scale"]=[scale,scale,1]
    d.update(kw); return d
def stretch():
    return {"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0],"AnchoredPosition":[0,0]}
def comp(t,**f):
    c={"type":t}
    if f: c["fields"]=f
    return c
def node(name,transform,components=(),children=(),active=True):
    n={"name":name,"transform":transform}
    if components: n["components"]=list(components)
    if children: n["children"]=list(children)
    if not active: n["active"]=False
    return n
def spr(atlas,name): return {"$res":"UI/Atlases/"+atlas,"sprite":name}
def res(p): return {"$res":p}
BALL_CAT=2; BLOCK_CAT=4; DEBRIS_CAT=8; TERRAIN_CAT=1
LOCK_CAT=16; CHAIN_CAT=32; KEY_CAT=64; TRIGGER_CAT=128
# pieces (balls, boosters, blocks, keys) meet terrain, pieces, shut locks and chain links
PIECES=BALL_CAT|BLOCK_CAT|KEY_CAT
COLORS=["Red","Yellow","Green","Blue","Purple"]
def ball_node(name="Ball",pos=(0,0),color=None,prefix=""):
    fields={"Texture":{"$ref":prefix+"Texture"},"Reflection":{"$ref":prefix+"Reflection"},"HighlightImg":{"$ref":prefix+"HighlightImg"}}
    if color is not None: fields["color"]=color
    return node(name,rt(pos,(72,72)),[
        comp("PhysicsBody",AngularDamping=2.0,LinearDamping=0.1),
        comp("CircleCollider",Radius=36,Friction=0.15,Restitution=0.05,Density=1.0,Category=BALL_CAT,CollisionMask=TERRAIN_CAT|PIECES|LOCK_CAT|CHAIN_CAT),
        comp("Ball",**fields)],[
        node("Texture",rt((0,0),(72,72)),[comp("Image",RaycastTarget=True),comp("CircleHitArea")]),
        node("Reflection",rt((0,0),(72,72)),[comp("Image",Sprite=spr("Board","Ball_Gloss"),RaycastTarget=False)]),
        node("HighlightImg",rt((0,0),(80,80)),[comp("Image",Sprite=spr("Board","Ball_Highlight"),RaycastTarget=False,Color=[1,1,1,0])],active=False),
    ])
def block_node(kind,name,pos=(0,0),size=(72,72),body="Dynamic",hasBall=None,color=None):
    f={}
    if hasBall is not None: f["hasBall"]=hasBall
    if color is not None: f["color"]=color
    return node(name,rt(pos,size),[
        comp("PhysicsBody",BodyType=body,AngularDamping=1.0),
        comp("BoxCollider",Size=list(size),Friction=0.3,Density=1.5,Category=BLOCK_CAT,CollisionMask=TERRAIN_CAT|PIECES|LOCK_CAT|CHAIN_CAT),
        comp(kind,**f)],[
        node("Image",rt((0,0),size),[comp("Image",RaycastTarget=True)])])
def write(path,obj):
    with open(path,'w') as fh: json.dump(obj,fh,indent=2); fh.write('\n')
# ---- pieces
write(T+'/Ball.template.json',ball_node())
write(T+'/BallEffect.template.json',node("BallEffect",rt((0,0),(72,72)),[
    comp("BallEffect",Sprite=spr("Board","Pop_Flash"),RaycastTarget=False)],[
    node("Ring",rt((0,0),(200,200),scale=0.35),[comp("Image",Sprite=spr("Board","Pop_Ring"),RaycastTarget=False,Color=[1,1,1,0.6])])]))
write(T+'/BlockGlass.template.json',block_node("BlockGlass","BlockGlass"))
write(T+'/BlockRock.template.json',block_node("BlockRock","BlockRock"))
def fragment(name,shard,count):
    kids=[]
    for i in range(count):
        a=i*2*math.pi/count
        x=round(math.cos(a)*18,1); y=round(math.sin(a)*18,1)
        kids.append(node("Piece%d"%i,rt((x,y),(26,26)),[
            comp("PhysicsBody",AngularDamping=0.5),
            comp("CircleCollider",Radius=10,Density=0.5,Restitution=0.3,Category=DEBRIS_CAT,CollisionMask=TERRAIN_CAT),
            comp("Image",Sprite=spr("Board",shard+str(i%3+1)),RaycastTarget=False)]))
    return node(name,rt((0,0),(72,72)),[comp("CanvasGroup"),comp("BlockFragment")],kids)
write(T+'/BlockGlassFragment.template.json',fragment("BlockGlassFragment","Shard_Glass",5))
write(T+'/BlockRockFragment.template.json',fragment("BlockRockFragment","Shard_Rock",4))
# ---- boosters: a round body on the booster layer; faces set by the kind (Boom keeps the template's)
def booster(kind,face,extra=None,glow=False,arrow=False):
    f={"effect":{"$ref":"Effect"},"texture":{"$ref":"Texture"},"reflection":{"$ref":"Reflection"},"angry":{"$ref":"Angry"}}
    kids=[node("Effect",rt((0,0),(210,210)),[comp("Image",Sprite=spr("Game","Booster_Glow"),RaycastTarget=False)],active=False),
          node("Texture",rt((0,0),(150,150)),[comp("Image",Sprite=res("MainLogic/Themes/Default/"+face),RaycastTarget=True),comp("CircleHitArea")])]
    if glow: kids.append(node("Glow",rt((0,0),(190,190)),[comp("Image",Sprite=spr("Game","Booster_Glow"),RaycastTarget=False,Color=[1,1,1,0])]))
    if arrow:
        f["arrow"]={"$ref":"Arrow"}
        kids.append(node("Arrow",rt((0,0),(150,150)),[comp("CanvasGroup")],[
            node("Left",rt((-40,0),(34,34)),[comp("Image",Sprite=spr("Icons","Icon_ArrowLeft"),RaycastTarget=False)]),
            node("Right",rt((40,0),(34,34)),[comp("Image",Sprite=spr("Icons","Icon_ArrowRight"),RaycastTarget=False)])]))
    kids+=[node("Reflection",rt((0,0),(150,150)),[comp("Image",Sprite=spr("Board","Ball_Gloss"),RaycastTarget=False)]),
           node("Angry",rt((0,0),(150,150)),[comp("Image",Sprite=res("MainLogic/Themes/Default/"+face+"1"),RaycastTarget=False)],active=False)]
    if extra: kids.append(extra); f["redPackage"]={"$ref":extra["name"]}
    return node(kind,rt((0,0),(150,150)),[
        comp("PhysicsBody",AngularDamping=2.0,LinearDamping=0.1,FixedRotation=True),
        comp("CircleCollider",Radius=50,Friction=0.15,Restitution=0.05,Density=1.0,Category=BALL_CAT,CollisionMask=TERRAIN_CAT|PIECES|LOCK_CAT|CHAIN_CAT),
        comp(kind,**f)],kids)
write(T+'/BoosterRed.template.json',booster("BoosterRed","UIBoosterRed",glow=True))
write(T+'/BoosterChuck.template.json',booster("BoosterChuck","UIBoosterChuck"))
write(T+'/BoosterBomb.template.json',booster("BoosterBomb","UIBoosterBomb",glow=True,extra=node("RedPackage",rt((0,0),(100,120)),[comp("Image",Sprite=spr("RedPacket","RedPacket_Envelope"),RaycastTarget=False)],active=False)))
write(T+'/BoosterBoom.template.json',booster("BoosterBoom","UIBoosterBomb",arrow=True))
# the blast: a flash with its horizontal arm "dian" and the vertical arm "dian1" (shown by the cross)
os.makedirs(T+'/UI',exist_ok=True)
write(T+'/UI/bao.template.json',node("bao",rt((0,0),(300,300)),[comp("CanvasGroup")],[
    node("dian",rt((0,0),(440,150)),[comp("Image",Sprite=spr("Board","Blast_Band"),RaycastTarget=False)]),
    node("dian1",rt((0,0),(440,150),rotation=[0,0,90]),[comp("Image",Sprite=spr("Board","Blast_Band"),RaycastTarget=False)],active=False),
    node("Core",rt((0,0),(240,240)),[comp("Image",Sprite=spr("Board","Blast_Core"),RaycastTarget=False)])]))
write(T+'/ComboEffect.template.json',node("ComboEffect",rt((0,0),(520,170),scale=0),[],[
    node("Banner",rt((0,0),(520,170)),[comp("Image",RaycastTarget=False)]),
    node("Count",rt((220,60),(90,70)),[comp("Text",Value="2",FontSize=54,Color=[1,0.95,0.5,1],Alignment="MiddleCenter",HorizontalOverflow="Overflow",VerticalOverflow="Overflow",RaycastTarget=False)])]))
write(ROOT+'/Effect_Suo.template.json',node("Effect_Suo",rt((0,0),(128,128)),[],[
    node("Spark",rt((0,0),(128,128)),[comp("Image",Sprite=spr("Board","Lock_Hit"),RaycastTarget=False)])]))
write(ROOT+'/GuideSuo.template.json',node("GuideSuo",rt((0,0),(160,160)),[],[
    node("Ring",rt((0,0),(160,160)),[comp("Image",Sprite=spr("Board","Guide_Ring"),RaycastTarget=False)])]))
# ---- board
write(ROOT+'/Board.template.json',node("PlayField",stretch(),[],[
    node("BG",stretch(),[comp("RawImage",RaycastTarget=False)]),
    node("BoardFrame",rt((0,0),(1080,1920),scale=0.5),[],[
        node("Board",rt((0,0),(1080,1920)),[comp("GameContainer",BaseLayer={"$ref":"BoardFrame/Board/BaseLayer"},BoosterLayer={"$ref":"BoardFrame/Board/BoosterLayer"},GuideLayer={"$ref":"BoardFrame/Board/GuideLayer"})],[
            node("BaseLayer",rt((0,0),(1080,1920))),
            node("BoosterLayer",rt((0,0),(1080,1920))),
            node("GuideLayer",rt((0,0),(1080,1920))),
        ])]),
    node("Shadow",stretch(),[comp("Image",RaycastTarget=False)]),
    # the banner swells to 1.2 times its size at a pass: 440 wide it stays inside the 540 screen, as on the main screen
    node("PassLevelPanel",stretch(),[],[
        node("Banner",rt((0,60),(440,257),scale=0),[comp("Image",Sprite=res("MainLogic/Themes/Default/ClearNormal"),RaycastTarget=False)])],active=False),
]))
# ---- levels: one shaft
HALF=400       # interior half width of the basin
FUNNEL_TOP=-300
EXIT=90        # half width of the exit channel
EXIT_Y=-720
TOP=980; BOTTOM=-980
def terrain(name,pts):
    return node(name,rt((0,0),(1080,1920)),[
        comp("PathTerrain",Points=[list(p) for p in pts],Closed=True,HasCollider=True,EdgeWidth=14,EdgeColor=[0.78,0.74,0.8,1],FillTextureSize=[256,256]),
        comp("TerrainGraphic")])
def walls(shape=""):
    funnel=FUNNEL_TOP+(150 if "steep" in shape else 0)
    left=[(-560,TOP),(-HALF,TOP),(-HALF,funnel),(-EXIT,EXIT_Y),(-EXIT,BOTTOM),(-560,BOTTOM)]
    if "shelves" in shape:
        # a ledge on each side wall that the pile leans on
        left=[(-560,TOP),(-HALF,TOP),(-HALF,330),(-310,290),(-HALF,250),(-HALF,funnel),(-EXIT,EXIT_Y),(-EXIT,BOTTOM),(-560,BOTTOM)]
    right=[(-x,y) for (x,y) in reversed(left)]
    out=[terrain("WallLeft",left),terrain("WallRight",right)]
    if "peg" in shape:
        # a candy peg in the middle of the basin: the pile parts around it
        out.append(terrain("Peg",[(0,140),(70,70),(0,0),(-70,70)]))
    return out
def slope_x(y):
    # x of the right funnel slope at height y
    t=(y-EXIT_Y)/(FUNNEL_TOP-EXIT_Y)
    return EXIT+t*(HALF-EXIT)
def weights(w):
    names=["redBallWeight","yellowBallWeight","blueBallWeight","greenBallWeight","purpleBallWeight","redBlockGlassWeight","yellowBlockGlassWeight","blueBlockGlassWeight","greenBlockGlassWeight","purpleBlockGlassWeight","blockGlassWeight","blockRockWeight"]
    f={n:0 for n in names}
    f.update(w); return f
def emitter(name,x,width,w):
    return node(name,rt((x,620),(width,40)),[comp("Emitter",**weights(w))])
# placed pieces near the plug: rows resting on the plug and the funnel
ROW0=EXIT_Y+36
SLOTS=[(-40,ROW0),(40,ROW0),(-80,ROW0+62),(0,ROW0+62),(80,ROW0+62),(-120,ROW0+124),(-40,ROW0+124),(40,ROW0+124),(120,ROW0+124),
       (-160,ROW0+186),(-80,ROW0+186),(0,ROW0+186),(80,ROW0+186),(160,ROW0+186)]
C={"r":"Red","y":"Yellow","g":"Green","b":"Blue","p":"Purple"}

# ---- locks: the tilting frame, the body, two eyes, the nose and the count label; a solid capsule
def lock_node(name,pos,kind="ColorLock",color=None,count=0,passlock=True,chain=None,key=None,bp=None):
    f={"IsPassLock":passlock}
    if kind=="ColorLock": f.update(color=color,count=count)
    if key: f["key"]={"$ref":key}
    if chain: f["chains"]=[{"$ref":chain}]; f["attachChain"]=True
    comps=[comp("PhysicsBody",BodyType="Kinematic"),
           comp("CapsuleCollider",Size=[160,150],Offset=[0,-20],Category=LOCK_CAT,CollisionMask=PIECES),
           comp("CanvasGroup"),comp(kind,**f)]
    if kind=="KeyLock": comps.append(comp("CircleCollider",Radius=115,IsTrigger=True,Category=TRIGGER_CAT,CollisionMask=KEY_CAT))
    kids=[node("Tilt",rt((0,0),(160,184)),[comp("Image",RaycastTarget=False,Color=[1,1,1,0])],[
        node("Body",rt((0,0),(160,184)),[comp("Image",RaycastTarget=False)]),
        node("EyeL",rt((-32,-6),(44,48)),[comp("Image",RaycastTarget=False)]),
        node("EyeR",rt((32,-6),(44,48)),[comp("Image",RaycastTarget=False)]),
        node("Nose",rt((0,-34),(40,30)),[comp("Image",RaycastTarget=False)])])]
    if kind=="ColorLock":
        kids.append(node("Label",rt((0,-64),(80,40)),[comp("Text",Value=str(count),FontSize=36,Color=[0.45,0.05,0.12,1],Alignment="MiddleCenter",HorizontalOverflow="Overflow",VerticalOverflow="Overflow",RaycastTarget=False)]))
    return node(name,rt(pos,(160,184)),comps,kids)
def chain_nodes(name,y,x0,x1,links):
    """A chain across from (x0, y) to (x1, y): static anchors at both ends, links pinned one to the next."""
    step=(x1-x0)/links
    anchors=[node(name+"AnchorL",rt((x0,y),(8,8)),[comp("PhysicsBody",BodyType="Static")]),
             node(name+"AnchorR",rt((x1,y),(8,8)),[comp("PhysicsBody",BodyType="Static")])]
    kids=[]
    for i in range(links):
        x=x0+step*(i+0.5)
        nxt={"$ref":name+"/Link%d"%(i+1)} if i+1<links else {"$ref":name+"AnchorR"}
        comps=[comp("PhysicsBody",AngularDamping=2.0,LinearDamping=0.5),
               comp("BoxCollider",Size=[step,18],Density=0.4,Category=CHAIN_CAT,CollisionMask=PIECES),
               comp("HingeJoint",ConnectedBody=nxt,Anchor=[step/2,0]),comp("ChainPiece")]
        if i==0: comps.append(comp("HingeJoint",ConnectedBody={"$ref":name+"AnchorL"},Anchor=[-step/2,0]))
        kids.append(node("Link%d"%i,rt((x,y),(step+8,30)),comps,[
            node("Image",rt((0,0),(step+8,30),rotation=[0,0,90]),[comp("Image",Sprite=spr("Game","Image_Chain"),RaycastTarget=False)])]))
    return anchors+[node(name,rt((0,0),(1080,1920)),[comp("Chain",brokenPosition=(links+1)//2+ (0 if links%2 else 0),hideDelay=1.0),comp("CanvasGroup")],kids)]

def key_lock(kx,ky):
    """A grey key lock hung on a chain in the basin; its key rests on fixed glass above it and drops in when the glass breaks."""
    out=chain_nodes("KeyChain",ky+68,-HALF+3,kx+(kx+HALF-3),5)
    out.append(lock_node("KeyLock",(kx,ky),kind="KeyLock",passlock=False,chain="KeyChain",key="Key"))
    out.append(block_node("BlockGlass","KeyShelf",(kx,ky+260),size=(120,36),body="Kinematic",hasBall=False))
    out.append(node("Key",rt((kx,ky+306),(72,48)),[
        comp("PhysicsBody",AngularDamping=1.0),
        comp("CapsuleCollider",Size=[70,40],Direction="Horizontal",Density=1.0,Category=KEY_CAT,CollisionMask=TERRAIN_CAT|PIECES|LOCK_CAT|CHAIN_CAT|TRIGGER_CAT),
        comp("Key")],[node("Image",rt((0,0),(72,48)),[comp("Image",Sprite=spr("Game","Image_Key"),RaycastTarget=False)])]))
    return out

# placed balls of a level with a lock plug rest on the lock, this much higher than on a glass plug
LOCK_LIFT=150

def check_closed(placed):
    # no group of two or more may touch the plug at the start: the player opens it through play
    pts=[(slot,ch) for slot,ch in zip(SLOTS,placed) if ch!=' ']
    def link(a,b): return math.dist(a,b)<=86.4
    plug=(0,EXIT_Y-36)
    reach=(math.sqrt(176**2+72**2)/2+36)*1.2
    for k,(a,ca) in enumerate(pts):
        grp={k}; stack=[k]
        while stack:
            x=stack.pop()
            for m,(b,cb) in enumerate(pts):
                if m not in grp and cb==ca and link(pts[x][0],b): grp.add(m); stack.append(m)
        if len(grp)>=2 and any(math.dist(pts[m][0],plug)<=reach for m in grp):
            raise SystemExit("placed %r: group %r touches the plug"%(placed,[pts[m] for m in grp]))
LEVELS=[
 # maxBalls, emitters [(x,width,{weights})], placed colours by slot (None = empty), extra pieces
 dict(maxBalls=110,em=[(-150,360,{"redBallWeight":5,"yellowBallWeight":2,"blueBallWeight":2}),(170,320,{"redBallWeight":4,"yellowBallWeight":2,"blueBallWeight":3})],
      placed="bbbbb",lock=("Red",4),orn=[(1,-480,420),(2,480,-80)]),
]
for i,lv in enumerate(LEVELS, start=1):
    kids=walls(lv.get("shape",""))
    for (oid,x,y) in lv.get("orn",[]):
        kids.append(node("Ornament%d"%oid,rt((x,y),(110,110)),[comp("Image",RaycastTarget=False),comp("Ornament",Id=oid)]))
    for j,(x,w,wt) in enumerate(lv["em"]):
        kids.append(emitter("Emitter%d"%j,x,w,wt))
    n=0
    if i>1 and not lv.get("lock"): check_closed(lv["placed"])
    lift=LOCK_LIFT if lv.get("lock") else 0
    for slot,ch in zip(SLOTS,lv["placed"]):
        if ch==' ': continue
        kids.append(ball_node("Ball%d"%n,(slot[0],slot[1]+lift),C[ch],prefix="Ball%d/"%n)); n+=1
    for j,(x,y,hb,col) in enumerate(lv.get("glass",[])):
        kids.append(block_node("BlockGlass","Glass%d"%j,(x,y),hasBall=hb,color=col))
    for j,(x,y) in enumerate(lv.get("rock",[])):
        kids.append(block_node("BlockRock","Rock%d"%j,(x,y)))
    # a grey key lock hung in the basin; its key rests on fixed glass above it and drops in when the glass breaks
    if lv.get("keylock"):
        kids+=key_lock(*lv["keylock"])
    # the plug: a colour lock on a chain across the exit (pass lock), or fixed glass
    plug=lv.get("lock")
    if plug:
        col,cnt=plug
        # the chain runs wall to wall 80 above the channel, the lock hangs 68 below its middle link
        wall=slope_x(EXIT_Y+80)-3
        kids+=chain_nodes("Chain",EXIT_Y+80,-wall,wall,5)
        kids.append(lock_node("Lock",(0,EXIT_Y+80-68),color=col,count=cnt,chain="Chain"))
    elif lv.get("plug")=="rock":
        # fixed rock across the exit: only a blast clears it
        kids.append(block_node("BlockRock","Plug",(0,EXIT_Y-36),size=(176,72),body="Kinematic"))
    else:
        kids.append(block_node("BlockGlass","Plug",(0,EXIT_Y-36),size=(176,72),body="Kinematic",hasBall=False))
    kids.append(node("ClearBoard",rt((0,-900),(180,60)),[comp("BoxCollider",IsTrigger=True,Size=[180,60]),comp("ClearBoard"),
        comp("Image",Sprite=spr("Game","ClearArea_Bar"),RaycastTarget=False)]))
    write(L+'/Level%d.template.json'%i,node("Level%d"%i,rt((0,0),(1080,1920)),[comp("Stage",maxBalls=lv["maxBalls"])],kids))

# ---- the curve: every template not hand-tuned above is made from its row, seeded by its number
import random
CURVE=os.path.join(os.path.dirname(os.path.abspath(__file__)),'curve.tsv')
def curve_rows():
    rows=[]
    with open(CURVE) as fh:
        lines=[l.rstrip('\n') for l in fh if not l.startswith('#') and l.strip()]
    head=lines[0].split('\t')
    for l in lines[1:]:
        rows.append(dict(zip(head,l.split('\t'))))
    return rows
BALL_W={"Red":"redBallWeight","Yellow":"yellowBallWeight","Blue":"blueBallWeight","Green":"greenBallWeight","Purple":"purpleBallWeight"}
GLASS_W={"Red":"redBlockGlassWeight","Yellow":"yellowBlockGlassWeight","Blue":"blueBlockGlassWeight","Green":"greenBlockGlassWeight","Purple":"purpleBlockGlassWeight"}
ORDER=["Red","Yellow","Blue","Green","Purple"]
# side locks beside the exit lock, on the funnel slopes
SIDE_LOCKS=[(-200,-360),(200,-360)]
GLASS_SPOTS=[(-220,-180),(220,-180),(0,-380),(-160,-260),(160,-260)]
ROCK_SPOTS=[(-200,-200),(220,-160),(0,-320)]
made=0
for row in curve_rows():
    if row["hand"]=="yes": continue
    n=int(row["template"]); rnd=random.Random(n)
    cols=ORDER[:int(row["colours"])]
    locks=[(c.split(':')[0],int(c.split(':')[1])) for c in row["passLocks"].split(',') if c!='-']
    kids=walls(row["shape"] if row["shape"]!="plain" else "")
    for k,(oid,x,y) in enumerate([(1+n%4,-480,380-(n%5)*80),(1+(n+2)%4,480,-60+(n%3)*120)]):
        kids.append(node("Ornament%d"%oid,rt((x,y),(110,110)),[comp("Image",RaycastTarget=False),comp("Ornament",Id=oid)]))
    ge=int(row["glassEmitted"]); re_=int(row["rockEmitted"])
    for j,(x,w) in enumerate([(-170,340),(170,340)]):
        # the locks' colours come at half the weight of the others: the player has to work for them
        wt={BALL_W[c]:(4 if any(c==l[0] for l in locks) else 8) for c in cols}
        if ge: wt[GLASS_W[locks[j%len(locks)][0]] if j==1 else "blockGlassWeight"]=ge
        if re_ and j==0: wt["blockRockWeight"]=re_
        kids.append(emitter("Emitter%d"%j,x,w,wt))
    # the placed pile holds none of the first lock's colour: the player earns that lock's balls from the emitters
    others=[c for c in cols if c!=locks[0][0]]
    placed="".join(rnd.choice(others)[0].lower() for _ in range(11))
    for m,(slot,ch) in enumerate(zip(SLOTS,placed)):
        kids.append(ball_node("Ball%d"%m,(slot[0],slot[1]+LOCK_LIFT),C[ch],prefix="Ball%d/"%m))
    for j in range(int(row["glassPlaced"])):
        x,y=GLASS_SPOTS[j]; kids.append(block_node("BlockGlass","Glass%d"%j,(x,y),hasBall=True,color=rnd.choice(cols)))
    for j in range(int(row["rockPlaced"])):
        x,y=ROCK_SPOTS[(j+1)%3]; kids.append(block_node("BlockRock","Rock%d"%j,(x,y)))
    if int(row["keyLocks"]):
        kids+=key_lock(-240,120)
    col,cnt=locks[0]
    if int(row["chains"]):
        wall=slope_x(EXIT_Y+80)-3
        kids+=chain_nodes("Chain",EXIT_Y+80,-wall,wall,5)
        kids.append(lock_node("Lock",(0,EXIT_Y+80-68),color=col,count=cnt,chain="Chain"))
    else:
        kids.append(lock_node("Lock",(0,EXIT_Y+80-68),color=col,count=cnt))
    for j,(c2,k2) in enumerate(locks[1:]):
        kids.append(lock_node("Lock%d"%(j+2),SIDE_LOCKS[j],color=c2,count=k2))
    kids.append(node("ClearBoard",rt((0,-900),(180,60)),[comp("BoxCollider",IsTrigger=True,Size=[180,60]),comp("ClearBoard"),
        comp("Image",Sprite=spr("Game","ClearArea_Bar"),RaycastTarget=False)]))
    write(L+'/Level%d.template.json'%n,node("Level%d"%n,rt((0,0),(1080,1920)),[comp("Stage",maxBalls=int(row["maxBalls"]))],kids))
    made+=1
print("wrote", len(LEVELS), "hand-tuned levels,", made, "from the curve, and the piece templates")
