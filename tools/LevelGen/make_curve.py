"""Writes tools/LevelGen/curve.tsv, the difficulty curve: one row per level template.

Usage: python3 tools/LevelGen/make_curve.py, then make_levels.py, then the level checker.
One new element at a time, placed before emitted: 1-5 three colours and one small red lock, glass placed from 6 and
emitted from 8, rock placed from 11 and emitted from 13, four colours from 16, lock chains from 21, two pass locks
from 26, key locks from 36, five colours from 46, three pass locks from 56; every tenth level a breather (one
smaller lock, a colour fewer, no glass or rock); 100-900 showpieces. Lock counts and budgets rise with the number:
the scripted player must need at least `least` frames (the level is no walk-over) and at most `budget`.
"""
import os
OUT=os.path.join(os.path.dirname(os.path.abspath(__file__)),'curve.tsv')
COLS=["Red","Yellow","Blue","Green","Purple"]
SHAPES=["plain","peg","steep","shelves","steep peg","peg shelves","steep shelves"]
rows=[]
def budget(n): return 10800 if n>=100 else min(3600+max(0,n-5)*80,9240)
def row(n):
    show=n>=100
    breather=not show and n%10==0
    colours=5 if show or n>=46 else 4 if n>=16 else 3
    if breather: colours=max(3,colours-1)
    locks=3 if show or n>=56 else 2 if n>=26 else 1
    if breather: locks=1
    base=22+0.8*min(n,74) if not show else 96
    if locks==1: counts=[round(base*(0.6 if breather else 1))]
    elif locks==2: counts=[round(base*0.7),round(base*0.7)-2]
    else: counts=[round(base*0.55),round(base*0.55)-2,round(base*0.55)-4]
    if n==1: counts=[4]
    elif n<=5: counts=[12+2*n]
    # distinct lock colours
    turn=n//100 if show else n
    lc=[COLS[(turn+k)%colours] if n>5 else "Red" for k in range(locks)]
    passLocks=",".join("%s:%d"%(c,k) for c,k in zip(lc,counts))
    keyLocks=1 if (show or n>=36) and not breather else 0
    chains=1 if n==1 or n>=21 else 0
    g=not breather
    glassPlaced=(1+n%3 if n>=6 else 0) if g else 0
    glassEmitted=(1 if n<20 else 2 if n<40 else 3 if n<55 else 4) if g and n>=8 else 0
    rockPlaced=(1 if n<30 else 1+n%2) if g and n>=11 else 0
    rockEmitted=(1 if n<35 else 2 if n<60 else 3) if g and n>=13 else 0
    if n==1: glassPlaced=glassEmitted=rockPlaced=rockEmitted=0
    maxBalls=150 if show else min(110+(n-1)*2//3,150)
    shape="peg shelves" if show else "plain" if n<=2 else SHAPES[n%len(SHAPES)]
    b=budget(n)
    least=240 if n==1 else round(b*(0.1 if breather else 0.15)/60)*60
    return [n,colours,passLocks,keyLocks,chains,glassPlaced,glassEmitted,rockPlaced,rockEmitted,maxBalls,b,least,shape,"yes" if n==1 else "no"]
with open(OUT,'w') as fh:
    fh.write("# one row per level template: colours emitted, pass locks (colour:count), key locks, chains, glass and rock placed and emitted\n")
    fh.write("# (emitted = weight per emitter against 8 per colour), maxBalls, budget and least in frames at 60/s (the scripted player passes in between), the shaft's shape; hand = the file is hand-tuned and kept\n")
    fh.write("# written by make_curve.py\n")
    fh.write("\t".join(["template","colours","passLocks","keyLocks","chains","glassPlaced","glassEmitted","rockPlaced","rockEmitted","maxBalls","budget","least","shape","hand"])+"\n")
    for n in list(range(1,75))+[100,200,300,400,500,600,700,800,900]:
        fh.write("\t".join(str(x) for x in row(n))+"\n")
